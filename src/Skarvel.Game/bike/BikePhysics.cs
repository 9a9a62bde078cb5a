using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The physics world settings the bikes are tuned for. Two sub-steps a step keep the jointed rider steady
/// (the spring drives are damped for sub-steps up to 0.01 s) at twice the speed of four.
/// Every scene with a bike should apply them when it is built.
/// </summary>
public static class BikePhysics
{
    public const int SubstepCount = 2;
    public const int SolverIterations = 8;
    public const int RelaxationIterations = 4;

    public static void Apply(PhysicsWorld world)
    {
        world.SubstepCount = SubstepCount;
        world.SolverIterations = SolverIterations;
        world.RelaxationIterations = RelaxationIterations;
    }
}
