using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Tests.Ui;

/// <summary>Counts the clicks and edits bound to it from a test scene.</summary>
public sealed class ClickCounter : Component
{
    public int Count;

    public int LastArg = -1;

    public int Edits;

    public int Ends;

    public void Hit() => Count++;

    public void HitWith(int n)
    {
        Count++;
        LastArg = n;
    }

    public void Edited() => Edits++;

    public void Ended() => Ends++;
}

/// <summary>A headless host with scripted input and the UI event system, on a scene given as text.</summary>
internal sealed class UiTestScene : IDisposable
{
    private static readonly string EmptyDir = Directory.CreateTempSubdirectory("fusetown-ui-").FullName;

    public UiTestScene(string yaml, int width = 1280, int height = 720)
    {
        var content = new ContentLibrary(EmptyDir, [typeof(UiTestScene).Assembly]);
        content.AddSceneText("Ui", yaml);
        Headless = new HeadlessHost(content);
        ScreenState.For(Headless.Host).SetSize(width, height);
        Input = UiDriver.EnsureUi(Headless.Host);
        Events = Headless.Host.GetService<UiEventSystem>()!;
        Headless.LoadScene("Ui");
        Headless.RunFrames(1);
    }

    public HeadlessHost Headless { get; }

    public ScriptedInput Input { get; }

    public UiEventSystem Events { get; }

    public ClickCounter Counter => Headless.Find("Handler").GetComponent<ClickCounter>()!;

    public T Get<T>(string path)
        where T : class => Headless.Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    /// <summary>Press at one window point, release at another, a frame each.</summary>
    public void Drag(float x0, float y0, float x1, float y1)
    {
        Input.MoveMouse(x0, y0);
        Input.MouseDown();
        Headless.RunFrames(1);
        Input.MoveMouse(x1, y1);
        Input.MouseUp();
        Headless.RunFrames(1);
    }

    public void Dispose()
    {
        Headless.Dispose();
    }
}
