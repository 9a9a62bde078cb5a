namespace Skarvel.Engine;

/// <summary>The 32 object layers, by number and name.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Motorcycle = 8;
    public const int Ragdoll = 9;

    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[Default] = "Default";
        Names[1] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[4] = "Water";
        Names[UI] = "UI";
        Names[Motorcycle] = "Motorcycle";
        Names[Ragdoll] = "Ragdoll";
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>Gives a free layer number a name (content may add layers of its own).</summary>
    public static int Define(string name)
    {
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = 10; i < 32; i++)
            if (Names[i] is null) { Names[i] = name; return i; }
        throw new InvalidOperationException("all 32 layers are in use");
    }

    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
