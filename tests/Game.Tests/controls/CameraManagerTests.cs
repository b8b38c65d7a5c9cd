/*
 * Checks the view switching of a vehicle's camera manager: which camera is active after a spawn,
 * after a camera press and while the rear view is held. Spawned builds a play scene with one car,
 * and Live turns its cameras into a row of flags, so one comparison shows both the live view and
 * that the others are off. The last test goes through the mediator instead of calling the
 * component.
 */
using Vexlo.Game.controls;
using Vexlo.Game.Tests.scene;
using Vexlo.Platform.Core;
using static Vexlo.Game.Tests.scene.PlaySceneFixture;

namespace Vexlo.Game.Tests.controls;

public class CameraManagerTests
{
    private static bool[] Live(cameramanager cm) => cm.cameras.Select(c => c.ActiveSelf).ToArray();

    private static cameramanager Spawned(int cameras)
    {
        var f = new PlaySceneFixture(new[] { Template("car", 1, cameras: cameras) });
        return f.Current!.GetComponent<cameramanager>()!;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Start_shows_the_first_view_and_changecamera_wraps_back_to_it(int count)
    {
        var cm = Spawned(count);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i == 0), Live(cm));

        // As many presses as views go once round: with 3 the index runs 1, 2, 0, and with 1 the
        // single press lands on 0 again.
        for (int i = 0; i < count; i++) cm.changecamera();

        Assert.Equal(0, cm.currentcam);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i == 0), Live(cm));
    }

    [Fact]
    public void Changecamera_steps_through_the_views_in_order()
    {
        var cm = Spawned(3);
        cm.changecamera();
        Assert.Equal(new[] { false, true, false }, Live(cm));
        cm.changecamera();
        Assert.Equal(new[] { false, false, true }, Live(cm));
    }

    [Fact]
    public void Rear_view_swaps_with_the_live_view_and_wins_back_after_a_camera_press()
    {
        var cm = Spawned(2);
        cm.rearcam(true);
        Assert.Equal(new[] { false, false }, Live(cm));
        Assert.True(cm.rearcamera!.ActiveSelf);

        cm.changecamera();
        Assert.True(cm.cameras[1].ActiveSelf);
        // No rearcam(false) came in between, so a repeated true must still take effect.
        cm.rearcam(true);
        Assert.Equal(new[] { false, false }, Live(cm));
        Assert.True(cm.rearcamera.ActiveSelf);

        // Letting go brings back view 1, which the press chose, not view 0, which was live when
        // the rear view first came on.
        cm.rearcam(false);
        Assert.Equal(new[] { false, true }, Live(cm));
        Assert.False(cm.rearcamera.ActiveSelf);
    }

    [Fact]
    public void The_mediators_camera_button_reaches_the_current_vehicle()
    {
        var f = new PlaySceneFixture(new[] { Template("car", 1, cameras: 2) });
        f.Mediator.changecamera();
        Assert.Equal(1, f.Current!.GetComponent<cameramanager>()!.currentcam);
    }
}
