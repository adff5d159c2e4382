using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The not-driven face of a train: a train nobody drives that can be pushed, hit, coupled and taken
/// over. It runs on the same rail following as the driven train. This is its outline (what the
/// driven train and the wagons already exchange with it); its coasting, parking and hiding come
/// with the free train's own step.
/// </summary>
public partial class FreeTrain : RailFollower
{
    public const int free_train_id = 10000;
    public const int Max_wagon_count = 30;

    public bool base_train;
    public bool allow_train_switch;
    public bool allow_train_connect = true;
    public bool allow_train_door_open;
    public float speed;
    public bool train_collided;
    public bool last_collided_with_main;
    public Vector3 main_collision_pos;
    public int start_cur;
    public int start_increment = 1;
    public float start_speed;

    public FreeTrain() : base(Max_wagon_count, 0.4f)
    {
        train_id = free_train_id;
    }

    /// <summary>A soft hit on wagon <paramref name="index"/>.</summary>
    public void collision(int index) => on_soft_hit(index);

    /// <summary>A crash of one of its wagons.</summary>
    public void collision_crash() => on_crash();

    partial void on_soft_hit(int index);
    partial void on_crash();
}
