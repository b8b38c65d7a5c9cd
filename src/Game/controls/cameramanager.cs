using Vexlo.Platform.Core;

namespace Vexlo.Game.controls;

/// <summary>
/// A vehicle's set of view cameras: one live at a time, stepped through by the camera button, plus a
/// rear view; a ground vehicle's orbit view can also be reached directly and left again.
/// </summary>
public sealed class cameramanager : Component
{
    public GameObject[] cameras = Array.Empty<GameObject>();
    public GameObject? rearcamera;
    public int currentcam;

    private int _beforeorbit;

    protected override void OnStarted()
    {
        foreach (var cam in cameras) cam.SetActive(false);
        if (cameras.Length > 0) cameras[0].SetActive(true);
    }

    public void changecamera()
    {
        if (cameras.Length == 0) return;
        Show(currentcam < cameras.Length - 1 ? currentcam + 1 : 0);
    }

    /// <summary>Jumps to the view that circles the vehicle, or from it back to the view before it.</summary>
    public void orbitview()
    {
        int orbit = Array.FindIndex(cameras, c => c.IsAlive() && c.GetComponent<orbitcamera>() is not null);
        if (orbit < 0) return;
        if (currentcam == orbit)
        {
            Show(_beforeorbit);
            return;
        }
        _beforeorbit = currentcam;
        Show(orbit);
    }

    private void Show(int index)
    {
        currentcam = index;
        for (int i = 0; i < cameras.Length; i++) cameras[i].SetActive(i == currentcam);
    }

    /// <summary>Swaps the live view for the rear view while <paramref name="val"/> is true, and back when false.</summary>
    public void rearcam(bool val)
    {
        if (currentcam >= 0 && currentcam < cameras.Length) cameras[currentcam].SetActive(!val);
        rearcamera?.SetActive(val);
    }
}
