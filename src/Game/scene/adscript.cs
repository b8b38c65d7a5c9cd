using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.scene;

/// <summary>The spawn request for vehicles outside the free pool, and the play scene's notification banner.</summary>
public sealed class adscript : Component
{
    public const string LoadingVehicle = "Loading you vehicle";
    public const string OfflineFallback = "Online play not ready: offline game";

    /// <summary>How long a notice that no event switches off stays up, in game seconds.</summary>
    public const float NoticeSeconds = 4f;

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

    /// <summary>Shows a notice that no event ends: it goes after the given game seconds, unless another message replaced it.</summary>
    public void shownotificationfor(string message, float seconds)
    {
        shownotification(message);
        StartTask(HideLater(message, seconds));
    }

    private IEnumerator<Wait> HideLater(string message, float seconds)
    {
        yield return Wait.ForSeconds(seconds);
        if (notificationtext?.Value == message) hidenotification();
    }

    /// <summary>Switches the banner off once the awaited event has happened.</summary>
    public void hidenotification() => notificpulse?.Hide();
}
