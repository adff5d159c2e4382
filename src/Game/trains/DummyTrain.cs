using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// A traffic train: it drives itself under the block signals on the shared rail following. This is
/// its outline (what the wagons exchange with it); its driver, routing and incidents come with the
/// traffic train's own step.
/// </summary>
public partial class DummyTrain : RailFollower
{
    public const int Max_wagon_count = 20;

    public float speed;
    public bool train_collided;

    public DummyTrain() : base(Max_wagon_count, 0.4f) { }

    /// <summary>A soft hit on wagon <paramref name="index"/>.</summary>
    public void collision(int index) => on_soft_hit(index);

    /// <summary>A crash of one of its wagons.</summary>
    public void collision_crash() => on_crash();

    partial void on_soft_hit(int index);
    partial void on_crash();
}
