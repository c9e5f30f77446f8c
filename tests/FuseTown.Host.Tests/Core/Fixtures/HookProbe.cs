/*
 * Turns hook calls into entries of the form "label.hook" in the shared journal, so tests can
 * compare the order in which several probes ran. The counters live on the component itself and
 * rise whether or not frames are journalled.
 */
using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Core;

/// <summary>Writes every hook it receives to the journal.</summary>
public class HookProbe : Component
{
    public string label = "probe";
    /// <summary>
    /// When false, silences the frame, late and ui entries only; creation, start, enable, disable,
    /// destroy and quit are still written.
    /// </summary>
    public bool recordFrames = true;
    public int frames;
    public int starts;
    public int creations;

    public override void OnCreate()
    {
        creations++;
        HookJournal.Add(label + ".create");
    }

    public override void OnStart()
    {
        starts++;
        HookJournal.Add(label + ".start");
    }

    public override void OnEnabled() => HookJournal.Add(label + ".enable");

    public override void OnDisabled() => HookJournal.Add(label + ".disable");

    public override void OnFrame()
    {
        // Counted ahead of the flag check, so `frames` stays right with recording off.
        frames++;
        if (recordFrames)
        {
            HookJournal.Add(label + ".frame");
        }
    }

    public override void OnLateFrame()
    {
        if (recordFrames)
        {
            HookJournal.Add(label + ".late");
        }
    }

    public override void OnInterfacePass()
    {
        if (recordFrames)
        {
            HookJournal.Add(label + ".ui");
        }
    }

    public override void OnDestroyed() => HookJournal.Add(label + ".destroy");

    public override void OnQuit() => HookJournal.Add(label + ".quit");
}
