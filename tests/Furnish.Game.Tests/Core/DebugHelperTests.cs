/*
 * Checks small helpers by fixed numbers: angles and turns in 3D, the resting place of a dragged
 * button, and the text of the counters. Those are plain static calls; only the spinner needs a
 * test host, because its angle depends on time that the host runs.
 */
using System.Numerics;
using Furnish.Game.Core;

namespace Furnish.Game.Tests.Core;

/// <summary>The math helpers, the console button's edge snap, the statistics text and the spinner.</summary>
public class DebugHelperTests
{
    [Theory]
    [InlineData(1, 0, 0, 0, 0, 1, -90f)]   // x to z turns clockwise seen from above: negative about up
    [InlineData(0, 0, 1, 1, 0, 0, 90f)]
    [InlineData(1, 0, 0, 1, 0, 0, 0f)]
    [InlineData(1, 0, 0, -1, 0, 0, 180f)]
    public void The_signed_angle_between_two_vectors_is_taken_around_the_up_axis(float ax, float ay, float az, float bx, float by, float bz, float degrees) =>
        Assert.Equal(degrees, MathHelper.CalculateAngleOf2Vector(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    [Fact]
    public void Directions_turn_about_the_vertical_axis()
    {
        // A positive angle turns +X towards -Z, which agrees with the signed angles above, where
        // +X to +Z is -90.
        var turned = MathHelper.RotateVector(Vector3.UnitX, 90);
        Assert.Equal(0, turned.X, 4);
        Assert.Equal(-1, turned.Z, 4);
        // The result is in radians and the y part counts: x and z alone, 1 and 0, could not give a
        // quarter of pi.
        Assert.Equal(MathF.PI / 4, MathHelper.GetOxzAngleFromDirection(new Vector3(1, 1, 0)), 4);
        var q = MathHelper.ConvertDirectionToQuaternionOXZ(new Vector3(1, 0, 0));
        // The rotation carries +Z onto the given direction, so an X of 1 means that it points
        // fully along +X.
        Assert.Equal(1, Vector3.Transform(Vector3.UnitZ, q).X, 4);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), MathHelper.ConvertDirectionToQuaternion(new Vector3(1, 0, 0)));
    }

    [Theory]
    [InlineData(150, -50, 250, -50)]     // nearest the right edge: flush right at its height
    [InlineData(-150, 100, -250, 100)]   // left
    [InlineData(0, 400, 0, 550)]         // top
    [InlineData(10, -400, 10, -550)]     // bottom
    [InlineData(-200, 500, -200, 550)]   // as near the top as the left: the top wins
    [InlineData(300, 600, 250, 550)]     // dropped beyond the corner: clamped inside
    public void The_console_button_snaps_flush_to_the_nearest_edge(float x, float y, float endX, float endY)
    {
        // Positions are measured from the centre, so the button's centre may reach 300 - 50 = 250
        // sideways and 600 - 50 = 550 up or down. From (150, -50) the right edge is 100 away and
        // the bottom 500, so x becomes 250 and y stays.
        var area = new Vector2(600, 1200);
        var button = new Vector2(100, 100);
        Assert.Equal(new Vector2(endX, endY), AssistiveTouch.SnapToEdge(area, button, new Vector2(x, y)));
    }

    [Fact]
    public void The_statistics_text_has_a_line_per_counted_number()
    {
        // Triangles are vertices divided by three and rounded, 400 / 3 = 133; a count given as
        // null drops its whole line.
        Assert.Equal("Vertices: 400 - Tris: 133\nSetPass Calls: 3\nDraw Calls: 5", ShowFPS.Build(400, 3, 5));
        Assert.Equal("Vertices: 10 - Tris: 3\nDraw Calls: 1", ShowFPS.Build(10, null, 1));
        Assert.Equal("Vertices: 5 - Tris: 2", ShowFPS.Build(5, null, null));   // 1.67 rounds to 2
    }

    [Fact]
    public void The_spinner_turns_to_minus_360_in_its_time_and_stops_when_disabled()
    {
        using var t = new GameTestHost();
        var go = new Furnish.Engine.GameObject("Spinner");
        go.AddComponent<AutoRotate>();
        t.Host.RunSeconds(AutoRotate.TurnSeconds / 2);
        // Half the time gives half of -360, so about -180, with 10 degrees of room for frame
        // steps.
        Assert.InRange(go.Transform.LocalRotationZ, -190f, -170f);
        go.SetActive(false);
        // Read after the object is switched off and compared exactly, so even one more frame of
        // turning would fail.
        var at = go.Transform.LocalRotationZ;
        t.Host.RunSeconds(0.3);
        Assert.Equal(at, go.Transform.LocalRotationZ);
    }

    [Fact]
    public void The_key_constants_and_session_values()
    {
        Assert.Equal(("ShowUI", "HideUI", ""), (MyKeys.Event.UI.ShowUI, MyKeys.Event.UI.HideUI, MyKeys.GSheet.Sheet.GameData));
        Assert.Equal(["hero_fire_dragon", "hero_witch", "hero_shaman"], UserSessionData.heroLineUp);
        Assert.Equal("WORLD_01", UserSessionData.selectedWorldId);
    }
}
