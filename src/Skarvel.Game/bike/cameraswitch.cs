/*
 * Lets three button handlers pass a slot number to one shared method, which enables that camera
 * and disables the others.
 */
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Three cameras, one switched on at a time, for buttons.</summary>
#pragma warning disable CS8981 // the class keeps the name the scenes know it by
public class cameraswitch : Component
{
    public Camera?[] cams = new Camera?[3];

    public void camMainMove() => Only(0);
    public void camOneMove() => Only(1);
    public void camTwoMove() => Only(2);

    private void Only(int index)
    {
        // Empty slots are skipped; choosing one still switches the other cameras off.
        for (int i = 0; i < cams.Length; i++)
            if (cams[i] is { } c) c.Enabled = i == index;
    }
}
#pragma warning restore CS8981
