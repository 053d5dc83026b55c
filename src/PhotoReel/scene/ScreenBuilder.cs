/*
 * Creates the screen's object tree under one root and returns handles to its main components.
 * Build makes the camera first, then a theme canvas and a bottom canvas, each with its own scaler,
 * then the data controller and the back button handler. The properties of ScreenObjects start out
 * null, and Build fills them all before it returns.
 */
using PhotoReel.HostLink;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>Builds the screen: which scene objects exist, what they carry and how they are wired.</summary>
public static class ScreenBuilder
{
    public static ScreenObjects Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var s = new ScreenObjects();
        var root = scene.CreateObject("screen");

        var cameraObject = scene.CreateObject("mainCamera", root);
        s.MainCamera = cameraObject.AddComponent(new Camera());
        cameraObject.AddComponent(new CameraResolution());

        var themeUi = scene.CreateObject("themeUi", root);
        s.ThemeCanvas = themeUi.AddComponent(new Canvas { SortOrder = 0 });
        themeUi.AddComponent(new CanvasScaler());
        var bottomUi = scene.CreateObject("bottomUi", root);
        s.BottomCanvas = bottomUi.AddComponent(new Canvas { SortOrder = 1 });
        bottomUi.AddComponent(new CanvasScaler());

        var data = scene.CreateObject("data", root);
        // The controller takes both canvases in its initializer, so they must exist by this point.
        s.Data = data.AddComponent(new DataController { themeUiCanvas = s.ThemeCanvas, bottomUiCanvas = s.BottomCanvas });

        var back = scene.CreateObject("back", root);
        s.Back = back.AddComponent(new BackButtonHandler());
        return s;
    }
}
