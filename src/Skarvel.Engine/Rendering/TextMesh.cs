namespace Skarvel.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text standing in the world, in the plane of its transform's X and Y axes, readable from a camera
/// on its -Z side (as the game's cameras look). Lines are split at '\n'.
/// </summary>
public sealed class TextMesh : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of one line in world units (before the transform's scale).</summary>
    public float Size = 1f;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public TextAlignment Alignment = TextAlignment.Center;
    public float LineSpacing = 1f;
    /// <summary>A dark rim behind the letters so they read over any background; alpha 0 turns it off.</summary>
    public Color OutlineColor = new(0f, 0f, 0f, 0.55f);
    /// <summary>Turn to face the camera instead of following the transform's rotation.</summary>
    public bool FaceCamera;

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
}
