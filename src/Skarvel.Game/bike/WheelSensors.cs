using Skarvel.Engine;

namespace Skarvel.Game;

// Ground contact of each wheel, kept in class-wide flags so the bike reads it each step without a search.
// A contact ending with one "Floor" collider clears the flag even when the wheel still rests on another.

/// <summary>The player's front wheel.</summary>
public class frontWheelCollision : Component
{
    public static bool frontOnFloor;
    protected override void OnContactBegin(Contact contact) { if (contact.Tag == "Floor") frontOnFloor = true; }
    protected override void OnContactEnd(Contact contact) { if (contact.Tag == "Floor") frontOnFloor = false; }
}

/// <summary>The player's rear wheel.</summary>
public class rearWheelCollision : Component
{
    public static bool rearOnFloor;
    protected override void OnContactBegin(Contact contact) { if (contact.Tag == "Floor") rearOnFloor = true; }
    protected override void OnContactEnd(Contact contact) { if (contact.Tag == "Floor") rearOnFloor = false; }
}

/// <summary>The opponent's front wheel.</summary>
public class EFrontWheelCollision : Component
{
    public static bool eFrontOnFloor;
    protected override void OnContactBegin(Contact contact) { if (contact.Tag == "Floor") eFrontOnFloor = true; }
    protected override void OnContactEnd(Contact contact) { if (contact.Tag == "Floor") eFrontOnFloor = false; }
}

/// <summary>The opponent's rear wheel.</summary>
public class ERearWheelCollision : Component
{
    public static bool eRearOnFloor;
    protected override void OnContactBegin(Contact contact) { if (contact.Tag == "Floor") eRearOnFloor = true; }
    protected override void OnContactEnd(Contact contact) { if (contact.Tag == "Floor") eRearOnFloor = false; }
}
