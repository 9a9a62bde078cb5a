/*
 * Checks the painted sprites by reading their texture pixels, with no window opened. Families
 * supplies a getter and a count for each set, and the theory walks that set, using Look to measure
 * how much is painted and to fingerprint it. A separate test checks the borders of the stretchable
 * pictures.
 */
using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Window.Tests;

/// <summary>The painted interface pictures: every one has something in it, and the families are told apart.</summary>
[Collection(UiWindowCollection.Name)] // the picture cache is for one thread at a time
public class UiArtTests
{
    /// <summary>
    /// Counts the pixels with alpha above 128 and hashes all four channels in reading order, so a
    /// change of colour alone also changes the hash.
    /// </summary>
    private static (int opaque, ulong hash) Look(Sprite s)
    {
        int opaque = 0;
        ulong hash = 1469598103934665603UL;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                // The sprite may be a region of a wider texture, at four bytes a pixel: at X 2, Y
                // 1 in a texture 10 wide, its first pixel starts at byte 48.
                int i = ((s.Y + y) * s.Texture.Width + s.X + x) * 4;
                var p = s.Texture.Pixels;
                if (p[i + 3] > 128) opaque++;
                hash = (hash ^ (ulong)(p[i] | p[i + 1] << 8 | p[i + 2] << 16 | p[i + 3] << 24)) * 1099511628211UL;
            }
        return (opaque, hash);
    }

    public static TheoryData<string, Func<int, Sprite>, int> Families => new()
    {
        { "rank badges", r => Art.RankBadge(r + 1), Art.RankCount },
        { "avatars", Art.Avatar, 12 },
        { "icons", i => Art.IconSprite((Icon)i), Enum.GetValues<Icon>().Length },
        { "buttons", i => Art.Button((ButtonColor)i), Enum.GetValues<ButtonColor>().Length },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Every_picture_of_a_family_is_drawn_and_different(string family, Func<int, Sprite> get, int count)
    {
        var seen = new Dictionary<ulong, int>();
        for (int i = 0; i < count; i++)
        {
            var s = get(i);
            // Must come before Look, which indexes the pixels without checking bounds.
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= s.Texture.Width && s.Y + s.Height <= s.Texture.Height, $"{family} {i} lies outside its texture");
            var (opaque, hash) = Look(s);
            // More than a twentieth must be opaque: over 200 pixels for a 100 by 40 picture.
            Assert.True(opaque > s.Width * s.Height / 20, $"{family} {i} is nearly empty");
            Assert.False(seen.TryGetValue(hash, out int other), $"{family} {i} looks the same as {family} {other}");
            seen[hash] = i;
            Assert.Same(s, get(i)); // painted once
        }
        Assert.Same(Art.RankBadge(Art.RankCount), Art.RankBadge(Art.RankCount + 5)); // past the top: the top badge
    }

    [Fact]
    public void Nine_slice_pictures_have_borders_that_fit_them()
    {
        foreach (var s in new[] { Art.Panel, Art.PanelLight, Art.Button(ButtonColor.Green), Art.BarTrack, Art.BarFill, Art.InputBox })
        {
            var (l, t, r, b) = s.Border;
            Assert.True(l > 0 && t > 0 && r > 0 && b > 0, s.Name);
            // Across, a column must remain between the borders; down, they may meet. Borders of 10
            // and 10 fail a width of 20 but pass a height of 20.
            Assert.True(l + r < s.Width && t + b <= s.Height, s.Name);
            Assert.Equal(2f, s.PixelsPerUnit);
        }
    }
}
