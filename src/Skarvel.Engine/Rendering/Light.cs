using System.Numerics;

namespace Skarvel.Engine;

/// <summary>The sun: a directional light shining along its transform's forward. The first switched-on one lights the scene.</summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;

    /// <summary>The light that the renderer uses, or null.</summary>
    public static Light? Sun
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            var lights = RenderRegistry.Lights;
            for (int i = 0; i < lights.Count; i++)
                if (lights[i].Enabled && lights[i].Entity.Runtime == rt) return lights[i];
            return null;
        }
    }

    /// <summary>The direction the light travels, world space, unit length.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
}
