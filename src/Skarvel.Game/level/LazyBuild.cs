using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// Fills its object with children the first time the object is switched on. Layouts and
/// environments exist in the level scene switched off; only the chosen ones are ever built.
/// </summary>
public sealed class LazyBuild : Component
{
    public Action<Entity>? Build;
    public bool Built { get; private set; }

    protected override void OnCreate() => BuildNow();

    /// <summary>Builds at once (for tools that need the contents without switching the object on).</summary>
    public void BuildNow()
    {
        if (Built || Build is null) return;
        Built = true;
        using (Runtime.DeferCreation()) Build(Entity);
    }
}
