using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The avatar picker: a button per avatar, each with a tick mark; the chosen avatar's tick alone shows.
/// A choice is stored and saved at once; the profile pictures show it from the profile's next refresh.
/// </summary>
public class Avatars : Component
{
    /// <summary>The tick of each avatar button; avatar n (from 1) owns entry n − 1.</summary>
    public Entity[] ticks = [];

    /// <summary>The avatar pictures the game offers, painted in code; avatar n (from 1) is entry n − 1.</summary>
    public static Sprite[] Pictures() => Enumerable.Range(0, Art.AvatarCount).Select(Art.Avatar).ToArray();

    protected override void OnStart() => ShowTick(Progress.Data.SafeAvatar(ticks.Length));

    /// <summary>An avatar button, with its number from 1. Numbers without a button are ignored.</summary>
    public void SelectAvatar(int avatar)
    {
        if (avatar < 1 || avatar > ticks.Length) return;
        ShowTick(avatar);
        Progress.Data.avatar = avatar;
        Progress.SaveAndReadBack();
    }

    private void ShowTick(int avatar)
    {
        for (int i = 0; i < ticks.Length; i++) ticks[i].SetActive(i == avatar - 1);
    }
}
