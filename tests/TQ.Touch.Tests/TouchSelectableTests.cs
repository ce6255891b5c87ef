using Xunit;

namespace TQ.Touch.Tests;

/// <summary>
/// The touch selectable on the real finger tracker: a 200 x 200 tile at the screen's centre (300..500 by
/// 200..400) with a child at its top-right corner (440..500 by 340..400) and a sibling on the left (50..150).
/// </summary>
public sealed class TouchSelectableTests : TouchWorld
{
    readonly TQTouchSelectable tile;
    readonly List<string> events = new();

    public TouchSelectableTests()
    {
        var img = Target("tile", 0, 0, 200, 200);
        Target("child", 70, 70, 60, 60, img.Transform);
        Target("sibling", -300, 0, 100, 100);
        tile = img.SceneObject.AddComponent<TQTouchSelectable>();
        Frames(1);
    }

    void Listen() => tile.OnEvent += (type, f) => events.Add($"{Frame}:{type}{f.index}");

    string Events => string.Join(" ", events);

    public static IEnumerable<object[]> Scenarios() => new[]
    {
        new object[] { "tap", "", "d0:400,300 | u0", "1:OnSelect0 2:OnSelectHit0 2:OnDeselect0" },
        // Game time held reaches 0.5 in the fifth frame of Touching (the first frame counts).
        new object[] { "long press", "long", "d0:400,300 | - | - | - | - | - | u0", "1:OnSelect0 5:OnLongSelected0 7:OnLongDeselect0 7:OnDeselect0" },
        new object[] { "long press with the game stopped", "long stopped", "d0:400,300 | - | - | - | - | - | u0", "1:OnSelect0 7:OnDeselect0" },
        new object[] { "a press on a child", "", "d0:470,370 | u0", "" },
        new object[] { "a press on another object", "", "d0:100,300 | u0", "" },
        new object[] { "a press on nothing", "", "d0:700,100 | u0", "" },
        // Sliding off kills the long press for good; coming back does not revive it.
        new object[] { "out of range", "long", "d0:400,300 | m0:200,300 | m0:400,300 | - | - | - | u0", "1:OnSelect0 7:OnDeselect0" },
        new object[] { "out of range allowed", "long anywhere", "d0:400,300 | m0:700,300 | - | - | - | u0", "1:OnSelect0 5:OnLongSelected0 6:OnLongDeselect0 6:OnDeselect0" },
        new object[] { "several fingers allowed", "multi", "d0:350,300 | d1:450,300 | u0 | u1", "1:OnSelect0 2:OnSelect1 3:OnSelectHit0 4:OnSelectHit1 4:OnDeselect1" },
        new object[] { "several fingers not allowed", "", "d0:350,300 | d1:450,300 | u1 | u0", "1:OnSelect0 4:OnSelectHit0 4:OnDeselect0" },
        // Two selecting fingers count the long press twice a frame.
        new object[] { "long press with two fingers", "long multi", "d0:350,300 d1:450,300 | - | - | u0 u1", "1:OnSelect0 1:OnSelect1 3:OnLongSelected0 4:OnSelectHit0 4:OnSelectHit1 4:OnLongDeselect1 4:OnDeselect1" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Selection(string name, string options, string script, string expected)
    {
        if (options.Contains("long")) tile.longHitTime = 0.5f;
        if (options.Contains("stopped")) Time.TimeScale = 0f;
        if (options.Contains("anywhere")) tile.allowOutOfRange = true;
        if (options.Contains("multi")) tile.allowMutiFingers = true;
        Listen();
        Play(script);
        Assert.True(expected == Events, $"{name}: got {Events}");
        Assert.False(tile.IsSelected);
        Assert.False(tile.IsLongSelected);
    }

    [Fact]
    public void Without_a_read_of_its_event_it_neither_tracks_nor_reports()
    {
        Play("d0:400,300 | -");
        Assert.False(tile.IsSelected);
        Listen();
        Play("- | u0");
        Assert.Empty(events);
    }

    [Fact]
    public void The_gesture_of_the_selecting_fingers_comes_in_the_order_they_selected()
    {
        tile.allowMutiFingers = true;
        Listen();
        var seen = new List<string>();
        tile.OnSelectGesture += list => seen.Add(string.Join(",", list.Select(f => f.index)));
        Play("d4:450,300 | d2:350,300 | - | u4 | u2");
        // The finger lifted in a frame has left the selection before that frame's gesture.
        Assert.Equal(new[] { "4", "4,2", "4,2", "2" }, seen);
    }

    [Fact]
    public void Disabling_stops_listening_but_keeps_the_selection()
    {
        Listen();
        Play("d0:400,300 | -");
        tile.Enabled = false;
        Play("u0 | -");
        Assert.True(tile.IsSelected);
        tile.Enabled = true;
        // The tracker reuses the record of index 0: its next Up ends the selection.
        Play("d0:100,100 | u0");
        Assert.False(tile.IsSelected);
        Assert.Equal("1:OnSelect0 6:OnSelectHit0 6:OnDeselect0", Events);
    }
}
