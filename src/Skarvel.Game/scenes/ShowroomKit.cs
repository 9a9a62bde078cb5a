/*
 * Builds the materials and mesh pieces that showroom scenes are assembled from. Draw makes the
 * entity and its renderer, and Static and Pool both go through it, so placement is relative to the
 * parent everywhere. The floor and light-pool textures are computed pixel by pixel on first use
 * and then kept in static fields, while the materials around them are new on each call.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Materials and pieces of the showroom: painted and glowing surfaces, floor tiles, and pools of light.</summary>
public static class ShowroomKit
{
    private static Texture? _tiles, _pool;

    /// <summary>Scenery that never moves.</summary>
    public static Transform Static(Transform parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        // Draw has just added the MeshRenderer, so the lookup below cannot come back null. Pieces
        // that turn or move later, such as a turntable's plate, go through Draw directly.
        var t = Draw(parent, name, mesh, mat, at);
        t.Entity.GetComponent<MeshRenderer>()!.Static = true;
        return t;
    }

    public static Transform Draw(Transform parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var e = new Entity(name, parent);
        e.Transform.LocalPosition = at;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return e.Transform;
    }

    public static Material Paint(Color c, float smoothness = 0.3f) => new(c, "Paint") { Smoothness = smoothness };

    /// <summary>A surface that gives off its own light (strips, rings).</summary>
    public static Material Glow(Color c) => new(c, "Glow") { Unlit = true };

    /// <summary>Dark polished tiles, 1 m each, with a hint of variation from tile to tile.</summary>
    public static Material Tiles()
    {
        _tiles ??= MakeTiles();
        return new Material(Color.White, "Floor Tiles") { Texture = _tiles, Smoothness = 0.75f };
    }

    /// <summary>A soft round pool of light on the floor.</summary>
    public static void Pool(Transform parent, Vector3 at, float size, Color c)
    {
        _pool ??= MakeRadial();
        var m = Additive(c, _pool);
        m.TextureOffset = new Vector2(0.5f, 0.5f);
        // The UV scale of 1/size keeps size times scale at 1, so the glow spans the plane once
        // whatever its size.
        Draw(parent, "Light Pool", MeshFactory.Plane(size, size, 1, 1f / size), m, at);
    }

    private static Material Additive(Color c, Texture tex)
    {
        var m = new Material(c, "Light") { Unlit = true, Texture = tex };
        // One plus One adds the light to what is already drawn, so black texels leave the floor
        // unchanged and the texture needs no alpha. Depth writing is off and the queue is
        // transparent, so the pool blends over the opaque floor without hiding later pieces.
        m.SetInt("_SrcBlend", (int)BlendFactor.One);
        m.SetInt("_DstBlend", (int)BlendFactor.One);
        m.SetInt("_ZWrite", 0);
        m.RenderQueue = RenderQueues.Transparent;
        return m;
    }

    private static Texture MakeTiles()
    {
        const int size = 128, tile = 64;
        var t = new Texture(size, size, "showroom tiles") { Repeat = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int tx = x / tile, ty = y / tile;
                // The 2 by 2 tiles get remainders 0, 2, 3 and 0, giving shades 0.16, 0.176, 0.184
                // and 0.16.
                float shade = 0.16f + ((tx * 7 + ty * 13) % 5) * 0.008f;
                int gx = x % tile, gy = y % tile;
                // Grout takes pixels 0 and 1 on a tile's low edges only; the next tile, or the
                // wrapped texture, supplies the opposite side. Pixels 2 and 3 become the lighter
                // bevel.
                bool grout = gx < 2 || gy < 2;
                float bevel = gx < 4 || gy < 4 ? 0.015f : 0f;
                float c = grout ? 0.06f : shade + bevel;
                t.SetPixel(x, y, new Color(c * 0.95f, c, c * 1.12f));
            }
        return t;
    }

    private static Texture MakeRadial()
    {
        const int size = 64;
        var t = new Texture(size, size, "light pool");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Corners lie beyond radius 1 and clamp to black, so the square plane shows no
                // edge. The smoothstep below eases both ends: radius 0.25 gives k 0.75, then about
                // 0.84.
                float k = Math.Clamp(1f - r, 0f, 1f);
                k = k * k * (3f - 2f * k);
                t.SetPixel(x, y, new Color(k, k, k));
            }
        return t;
    }
}
