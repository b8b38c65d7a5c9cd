using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.scene;

/// <summary>The spawn request for vehicles outside the free pool, and the play scene's notification banner.</summary>
public sealed class adscript : Component
{
    public const string LoadingVehicle = "Loading you vehicle";

    public ToggleWindow? notificpulse;
    public Text? notificationtext;
    public int car2spawn;

    public void spawncarrequest(int id)
    {
        car2spawn = id;
        GetComponent<levelmanager>()?.carspwan(car2spawn);
    }

    /// <summary>Shows a message in the banner, replacing whatever it showed.</summary>
    public void shownotification(string message)
    {
        if (notificationtext is not null) notificationtext.Value = message;
        notificpulse?.Show();
    }

    /// <summary>Switches the banner off once the awaited event has happened.</summary>
    public void hidenotification() => notificpulse?.Hide();
}
