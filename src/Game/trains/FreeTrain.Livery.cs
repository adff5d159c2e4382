namespace Blockline.Game;

public partial class FreeTrain
{
    /// <summary>
    /// The free face gives the livery to every train but the player's starting one (whose driven
    /// face gives it), once per scene: parked drivable trains and wagon groups.
    /// </summary>
    partial void set_texture()
    {
        if (!first_start) return;
        first_start = false;
        if (base_train) return;
        TrainLivery.apply(gameObject, texture_version, TrainLivery.own_reroll_max(texture_version));
    }
}
