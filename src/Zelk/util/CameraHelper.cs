using Vexel;

namespace Zelk;

/// <summary>The main camera and the size of its orthographic view in world units, cached once at start-up.</summary>
public static class CameraHelper
{
    public static Camera? MainCam { get; set; }

    public static float MainCamHeight { get; set; }

    public static float MainCamHalfHeight { get; set; }

    public static float MainCamWidth { get; set; }

    public static float MainCamHalfWidth { get; set; }

    /// <summary>Caches <paramref name="camera"/> and its sizes; with no camera the sizes keep their values.</summary>
    public static void SetMainCam(Camera? camera)
    {
        MainCam = camera;
        if (camera is null)
        {
            return;
        }

        MainCamHalfHeight = camera.OrthographicSize;
        MainCamHeight = 2f * MainCamHalfHeight;
        MainCamHalfWidth = camera.OrthographicSize * camera.Aspect;
        MainCamWidth = 2f * MainCamHalfWidth;
    }

    public static float GetCamHeight(Camera cam) => 2f * cam.OrthographicSize;

    public static float GetCamWidth(Camera cam) => cam.OrthographicSize * cam.Aspect * 2f;

    internal static void Reset()
    {
        MainCam = null;
        MainCamHeight = 0f;
        MainCamHalfHeight = 0f;
        MainCamWidth = 0f;
        MainCamHalfWidth = 0f;
    }
}
