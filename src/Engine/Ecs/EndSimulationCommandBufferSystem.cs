namespace Moxaro.Engine.Ecs;

/// <summary>The world's command-buffer system that runs after every other system of the step.</summary>
public sealed class EndSimulationCommandBufferSystem : CommandBufferSystem
{
    internal override int OrderBand => 1;
}
