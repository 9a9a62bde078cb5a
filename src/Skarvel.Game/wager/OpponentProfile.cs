using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The opponents of the wager mode: a portrait and a name each, shared by the lobby and the wager results.
/// Entry i of <see cref="opponentNamess"/> names portrait i. Portraits are riders painted in code, numbered
/// after the player's own avatars so no opponent wears the player's picture.
/// </summary>
public sealed class OpponentProfile
{
    /// <summary>How many opponents there are.</summary>
    public const int Count = 24;

    /// <summary>The first rider picture the opponents use (the player's avatars come before it).</summary>
    public const int FirstPortrait = Art.AvatarCount;

    public Sprite[] opponentProfileImageSprite;
    /// <summary>Pictures of the opponents' bikes; the game shows none of them.</summary>
    public Sprite[] opponentModelImageSprite = Array.Empty<Sprite>();
    public List<string> opponentNamess = new(DefaultNames);

    public OpponentProfile()
    {
        opponentProfileImageSprite = new Sprite[Count];
        for (int i = 0; i < Count; i++) opponentProfileImageSprite[i] = Art.Avatar(FirstPortrait + i);
    }

    /// <summary>The one profile of the game (portraits are painted on first use).</summary>
    public static OpponentProfile Shared => _shared ??= new OpponentProfile();
    private static OpponentProfile? _shared;

    /// <summary>Portrait k, wrapped into range.</summary>
    public Sprite Portrait(int k) => opponentProfileImageSprite[Wrap(k, opponentProfileImageSprite.Length)];

    /// <summary>Name k, wrapped into the list.</summary>
    public string Name(int k) => opponentNamess.Count == 0 ? "Rider" : opponentNamess[Wrap(k, opponentNamess.Count)];

    private static int Wrap(int k, int n) => n <= 0 ? 0 : ((k % n) + n) % n;

    /// <summary>The 90 names a new profile starts with: 83 different first names, a few of them twice.</summary>
    public static readonly string[] DefaultNames =
    [
        "Aiden", "Bella", "Caspar", "Dalia", "Emeric", "Freya", "Gideon", "Hanna", "Ivo", "Jasmin",
        "Kasimir", "Lotta", "Malik", "Nora", "Oskar", "Pia", "Quentin", "Rosa", "Silas", "Tilda",
        "Umar", "Vera", "Wendel", "Ximena", "Yannick", "Zora", "Anselm", "Bria", "Cyrus", "Delphine",
        "Elio", "Fenna", "Gustav", "Hedda", "Ilias", "Juna", "Kilian", "Liv", "Mateo", "Nell",
        "Orla", "Pavel", "Runa", "Stellan", "Tamsin", "Ulla", "Viggo", "Wanda", "Yusuf", "Zelda",
        "Arvid", "Bodil", "Cosmo", "Dagny", "Enzo", "Frida", "Gunnar", "Helka", "Ines", "Jarek",
        "Kaja", "Lenz", "Maren", "Nils", "Odessa", "Piet", "Rasmus", "Sanne", "Thea", "Ulrik",
        "Valo", "Wilma", "Xander", "Ylva", "Zeno", "Alba", "Bruno", "Cleo", "Dario", "Edda",
        "Flint", "Greta", "Hugo", "Nora", "Oskar", "Liv", "Mateo", "Freya", "Hugo", "Bruno",
    ];
}
