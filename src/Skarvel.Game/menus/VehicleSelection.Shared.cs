using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The garage: the chosen bike outlives the screen, so it is class-wide.</summary>
public partial class VehicleSelection : Component
{
    /// <summary>The chosen bike, counted from 1.</summary>
    public static int player = 1;
}
