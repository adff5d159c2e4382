namespace Blockline.Engine;

/// <summary>
/// Rigid-body tuning of a wagon. The wagon component's crash limits are contact impulses
/// (100 from the side, 1000 along the wagon), and an impulse is mass times change of speed,
/// so the body mass decides at which speeds wagons crash. With <see cref="Mass"/> two wagons
/// meeting head-on crash above a closing speed of about <see cref="HeadOnCrashSpeed"/> units
/// per second, and a wagon struck square on its side crashes above about
/// <see cref="SideCrashSpeed"/>; a wagon running into a static body (a buffer stop) takes the
/// full impulse and crashes at about half the head-on speed. The physics tests pin these figures.
/// </summary>
public static class WagonPhysics
{
    /// <summary>Rigid-body mass of every wagon (not the force model's mass).</summary>
    public const float Mass = 160f;
    /// <summary>No linear damping: a wagon that is not posed by its train keeps rolling until something stops it.</summary>
    public const float Drag = 0f;
    public const float AngularDrag = 0.05f;
    /// <summary>Closing speed above which two wagons meeting end to end crash (units per second).</summary>
    public const float HeadOnCrashSpeed = 12.5f;
    /// <summary>Closing speed above which a wagon struck square on its side crashes (units per second).</summary>
    public const float SideCrashSpeed = 1.25f;

    /// <summary>Sets up a wagon's rigid body for running on the rails: dynamic, gravity off, posed by its train every step.</summary>
    public static void SetUp(Rigidbody rb)
    {
        rb.mass = Mass;
        rb.drag = Drag;
        rb.angularDrag = AngularDrag;
        rb.useGravity = false;
        rb.isKinematic = false;
    }
}
