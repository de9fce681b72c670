/*
 * Checks how camera_object fits a 1080 × 1920 design into windows of other shapes. Adding the
 * component computes the centred viewport, the requested resolution and the frame rate at once, so
 * the screen size has to be set first. After a later resize, Refit computes the viewport again.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Tests.Presentation;

public class CameraFitTests
{
    /// <summary>
    /// For 1080 × 2340 the window aspect 0.4615 over the design's 0.5625 gives a height of 0.8205,
    /// with half the rest, 0.0897, below. The requested height is capped at 1920 and the width
    /// shrinks with it: 1080 × 1920 / 2340 = 886.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f, 0.0897f, 1f, 0.8205f, 886, 1920)]
    [InlineData(1536, 2048, 0.125f, 0f, 0.75f, 1f, 1440, 1920)]
    [InlineData(720, 1280, 0f, 0f, 1f, 1f, 720, 1280)]
    [InlineData(1440, 2560, 0f, 0f, 1f, 1f, 1080, 1920)]
    [InlineData(1920, 1080, 0.3418f, 0f, 0.3164f, 1f, 1920, 1080)]
    public void Viewport_and_requested_resolution(float w, float h, float x, float y, float vw, float vh, int rw, int rh)
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        scene.Services.Screen.Size = new Vector2(w, h);
        scene.Services.Screen.TargetFrameRate = 30;
        var cam = scene.Create("Main Camera");
        var camera = cam.AddComponent<Camera>();
        var fit = cam.AddComponent<camera_object>();
        // Holds x, y, width and height in that order, as fractions of the window.
        var v = camera.Viewport;
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(vw, v.Z, 3);
        Assert.Equal(vh, v.W, 3);
        Assert.Equal(new Vector2(rw, rh), scene.Services.Screen.RequestedResolution);
        Assert.Equal(60, scene.Services.Screen.TargetFrameRate);
        Assert.Equal(1080f, fit.x_aspect);
        Assert.Equal(1920f, fit.y_aspect);
    }

    [Fact]
    public void Refit_follows_a_resized_window_and_keeps_the_design_aspect()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var cam = scene.Create("Main Camera");
        var camera = cam.AddComponent<Camera>();
        var fit = cam.AddComponent<camera_object>();
        Assert.Equal(new Vector4(0, 0, 1, 1), camera.Viewport);
        scene.Services.Screen.Size = new Vector2(1000, 1000);
        fit.Refit();
        var v = camera.Viewport;
        // The fractions are turned back into pixels before dividing, since the aspect that counts
        // is the one on screen.
        Assert.Equal(1080f / 1920f, v.Z * 1000 / (v.W * 1000), 4);
        Assert.Equal(1f, v.X * 2 + v.Z, 4);
        // The camera maps the middle of the window to the world origin and the viewport's edge to x = 5.4.
        Assert.Equal(0f, camera.ScreenToWorld(new Vector3(500, 500, 0)).X, 3);
        // The viewport is 0.5625 wide, so its right edge is at pixel 781.25. That is 281.25 of the
        // 500 pixels that span 9.6 units, which makes 5.4.
        Assert.Equal(5.4f, camera.ScreenToWorld(new Vector3(1000 * (v.X + v.Z), 500, 0)).X, 3);
    }
}
