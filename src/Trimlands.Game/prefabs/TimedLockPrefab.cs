using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// A timed lock: a wall of ice with a clock over it and a pad before it. Stepping onto the pad
/// starts the countdown (and remembers where the player stands); when it ends the wall melts away
/// and the land behind it is revealed.
/// </summary>
public static class TimedLockPrefab
{
    /// <summary>What a built timed lock is made of.</summary>
    public sealed record Built(LockWithTime Lock, GameObject Wall, Text Minutes, Text Seconds);

    /// <summary>
    /// The lock numbered <paramref name="number"/> at <paramref name="position"/> (the pad; the wall
    /// stands <paramref name="wallAhead"/> beyond it along +z), counting <paramref name="minutes"/>
    /// and revealing <paramref name="land"/> at the end.
    /// </summary>
    public static Built Build(LevelKit.Core core, int number, Vector3 position, int minutes, GameObject land, float wallAhead = 3f)
    {
        var root = new GameObject("Timed lock " + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        root.SetActive(false);
        root.transform.Position = position;
        var visual = Parts.Pivot(root.transform, "Visual", Vector3.Zero);
        var v = visual.transform;

        // The wall belongs to the scene, not to the lock (which may outlive the scene).
        var wall = new GameObject("Ice wall");
        wall.transform.Position = position + new Vector3(0, 0, wallAhead);
        PrefabParts.Obstacle(wall, new Vector3(0, 1f, 0), new Vector3(5.4f, 2f, 1f));
        var ice = Materials.Define("TimedWall", Palette.IceDeep.WithAlpha(0.85f), transparent: true);
        for (int k = -2; k <= 2; k++)
            Parts.Add(wall.transform, "Block", Meshes.RoundedBox(new Vector3(1.1f, 2.2f + 0.3f * (k & 1), 0.8f), 0.12f), ice, new Vector3(k * 1.05f, 1.1f, 0));
        // The clock over the wall, readable from the follow camera and high enough to stand clear of
        // the sign over a character on the pad.
        var clock = WorldCanvas(v, "Clock", new Vector3(0, 3.1f, wallAhead - 0.9f), new Vector2(360, 120), 1, faceCamera: true);
        clock.transform.LocalScale = new Vector3(0.014f);
        // A clock face before the minutes and seconds: the plate reads as the time still to wait.
        var plate = Hud.Panel(clock.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(360, 120), Palette.UiPanel);
        IconImage(plate, "icon/clock", new Vector2(-122, 0), 76);
        var mins = Text(plate, "Minutes", minutes.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, Color.White, new Vector2(-22, 0), new Vector2(80, 100), bold: true);
        Text(plate, "Colon", ":", 64, Color.White, new Vector2(20, 4), new Vector2(30, 100), bold: true);
        var secs = Text(plate, "Seconds", "00", 64, Color.White, new Vector2(74, 0), new Vector2(90, 100), bold: true);
        PadLook(Parts.Pivot(v, "Pad", new Vector3(0, 0.02f, 0)).transform, 1.2f);

        var pad = root.AddComponent<BoxCollider>();
        pad.IsTrigger = true;
        pad.Size = new Vector3(2.4f, 2f, 2.4f);
        pad.Center = new Vector3(0, 1f, 0);
        var l = root.AddComponent<LockWithTime>();
        l.TimeinMinute = minutes;
        l.LockNumber = number;
        l.ObjectTriggerCollider = pad;
        l.MinuteText = mins;
        l.SecondText = secs;
        l.Visual = visual;
        var gm = core.Game;
        l.WhenLockStart.AddListener(() => TimeLockManager.instance?.SavePlayerCurrentPosition());
        l.WhenLockComplete.AddListener(() =>
        {
            if (!IsAlive(land)) return;
            wall.SetActive(false);
            land.SetActive(true);
            if (IsAlive(gm)) gm.BuildNavmesh(true);
        });
        var relay = root.AddComponent<TriggerInvoke>();
        relay.Tag = Tags.Player;
        relay.ActionEnter.AddListener(() =>
        {
            if (!l.IsCounting && !l.IsDone) l.OnLockStart();
        });
        root.SetActive(true);
        return new Built(l, wall, mins, secs);
    }

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);
}
