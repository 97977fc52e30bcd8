/*
 * Gives UI tests a running host and a canvas to hang elements on; disposing it disposes the host.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.UI;

namespace Kiln.Tests.UI;

/// <summary>A headless host with one canvas; screen points are in pixels, origin bottom left.</summary>
sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960)
    {
        Log.EchoToConsole = false;
        // The host comes first, because the canvas object is then made without being handed one.
        Host = new HeadlessHost(width, height);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    /// <summary>
    /// Without a parent the element goes under the canvas root; position is local to the parent.
    /// </summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : UiElement, new()
    {
        var e = new SceneObject(name, parent ?? Root, new Vector3(position, 0f)).AddComponent<T>();
        e.Size = size;
        return e;
    }

    public Vector2 ToScreen(Vector2 canvasPoint) => Canvas.CanvasToScreen(canvasPoint);

    public void Dispose() => Host.Dispose();
}
