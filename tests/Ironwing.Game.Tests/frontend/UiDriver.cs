using Ironwing.Engine;

namespace Ironwing.Game.Tests.Frontend;

/// <summary>Taps widgets the way a player does: pointer on the widget, button down one frame, up the next.</summary>
public static class UiDriver
{
    public static void Tap(this HeadlessHost host, Widget widget)
    {
        var rt = host.Runtime;
        rt.Ui.Layout();
        Assert.True(widget.IsActiveAndEnabled, $"{widget.SceneObject.Path} is not shown");
        rt.Input.MousePosition = widget.ClipRect.Width > 0 ? widget.ClipRect.Center : widget.ScreenRect.Center;
        rt.Input.Press("mouse 0");
        host.Step();
        rt.Input.Release("mouse 0");
        host.Step();
    }

    /// <summary>Taps the button of the active object at that path ("/Canvas/Menu/Play").</summary>
    public static void Tap(this HeadlessHost host, string path)
    {
        var obj = host.Runtime.Find(path);
        Assert.True(obj is not null, $"no object at {path}");
        var widget = obj!.GetComponent<Widget>();
        Assert.True(widget is not null, $"{path} has no widget");
        host.Tap(widget!);
    }

    public static SceneObject Get(this GameRuntime rt, string path) =>
        rt.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object at {path}");

    public static T Get<T>(this GameRuntime rt, string path) where T : class =>
        rt.Get(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{path} has no {typeof(T).Name}");
}
