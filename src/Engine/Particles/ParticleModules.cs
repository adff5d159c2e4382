namespace Blockline.Engine;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves on (smoke, dust).</summary>
    World,
}

/// <summary>The volume particles are emitted from, in the system's own space (emitting along +Z).</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From a disc of <c>radius</c> on the XY plane, spreading outwards by up to <c>angle</c> degrees from +Z.</summary>
    Cone,
    /// <summary>From inside a sphere of <c>radius</c>, straight outwards.</summary>
    Sphere,
    /// <summary>From inside a box of size <c>scale</c> centred on the object, along +Z.</summary>
    Box,
}

public sealed partial class ParticleSystem
{
    /// <summary>Start values and limits of a system. Changes apply to particles emitted from then on.</summary>
    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Length of one emission cycle in seconds; a system that does not loop stops emitting after one.</summary>
        public float duration = 5f;
        public bool loop = true;
        /// <summary>Seconds a new particle lives.</summary>
        public float startLifetime = 5f;
        /// <summary>Speed of a new particle along its emission direction (units per second).</summary>
        public float startSpeed = 5f;
        /// <summary>Width of a new particle's billboard (scene units).</summary>
        public float startSize = 1f;
        public Color startColor = Color.white;
        /// <summary>No more particles than this live at once; emission beyond it is dropped.</summary>
        public int maxParticles = 1000;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        /// <summary>Starts playing when the system is enabled on an active object.</summary>
        public bool playOnAwake = true;

        public float startSpeedMultiplier { get => startSpeed; set => startSpeed = value; }
        public float startSizeMultiplier { get => startSize; set => startSize = value; }
        public float startLifetimeMultiplier { get => startLifetime; set => startLifetime = value; }
    }

    /// <summary>How many particles are emitted.</summary>
    [Serializable]
    public sealed class EmissionModule
    {
        /// <summary>Particles per second while the system plays.</summary>
        public float rateOverTime = 10f;

        public float rateOverTimeMultiplier { get => rateOverTime; set => rateOverTime = value; }
    }

    /// <summary>Where new particles start and which way they fly.</summary>
    [Serializable]
    public sealed class ShapeModule
    {
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Cone spread at the rim, degrees from +Z.</summary>
        public float angle = 25f;
        /// <summary>Radius of the cone's disc or of the sphere.</summary>
        public float radius = 1f;
        /// <summary>Size of the box.</summary>
        public Vector3 scale = Vector3.one;
    }

    /// <summary>A velocity added to every particle's own for its whole life.</summary>
    [Serializable]
    public sealed class VelocityOverLifetimeModule
    {
        public float x, y, z;
        /// <summary>The space x, y and z are given in (world by default, e.g. the velocity of a moving wagon).</summary>
        public ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.World;

        public float xMultiplier { get => x; set => x = value; }
        public float yMultiplier { get => y; set => y = value; }
        public float zMultiplier { get => z; set => z = value; }
    }

    /// <summary>One live particle.</summary>
    public struct Particle
    {
        /// <summary>In the simulation space of its system.</summary>
        public Vector3 position;
        /// <summary>Its own velocity (without the system's velocity over lifetime).</summary>
        public Vector3 velocity;
        public float remainingLifetime;
        public float startLifetime;
        public float startSize;
        public Color startColor;
    }
}
