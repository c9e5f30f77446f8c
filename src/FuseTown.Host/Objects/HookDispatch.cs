/*
 * Runs component hooks so that an exception in one ends up in the log instead of stopping the loop
 * that called it. Invoke maps a Hook value to its method and calls it without looking at the
 * component's state, which is the caller's job. SendTrigger makes its own checks, because a
 * trigger carries an argument and goes to a whole object. Both hand what they catch to
 * ReportHookError, which builds the log line.
 */
using System.Reflection;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Objects;

/// <summary>Calls one hook of one component; a hook that throws is logged and the caller's loop goes on.</summary>
internal static class HookDispatch
{
    public static void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Start: c.OnStart(); break;
                case Hook.Enabled: c.OnEnabled(); break;
                case Hook.Disabled: c.OnDisabled(); break;
                case Hook.Frame: c.OnFrame(); break;
                case Hook.LateFrame: c.OnLateFrame(); break;
                case Hook.Destroyed: c.OnDestroyed(); break;
                case Hook.Quit: c.OnQuit(); break;
                case Hook.InterfacePass: c.OnInterfacePass(); break;
            }
        }
#pragma warning disable CA1031 // a throwing hook is logged; the loop goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            ReportHookError(c, HookName(hook), e);
        }
    }

    /// <summary>Delivers a trigger enter or exit to every enabled component of the object.</summary>
    public static void SendTrigger(SceneObject target, SceneObject other, bool enter)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Tested afresh for each component, since an earlier handler in this loop may have
            // destroyed or disabled a later one, or switched the object off. Started is not
            // tested, so a trigger can arrive before the start hook has run.
            if (c.IsDestroyed || !c.Created || !c.Enabled || !target.ActiveInHierarchy)
            {
                continue;
            }

            if (enter ? !c.Hooks.TriggerEnter : !c.Hooks.TriggerExit)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(other);
                }
                else
                {
                    c.OnTriggerExit(other);
                }
            }
#pragma warning disable CA1031 // a throwing hook is logged; the loop goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                ReportHookError(c, enter ? "trigger enter" : "trigger exit", e);
            }
        }
    }

    public static void ReportHookError(Component c, string hook, Exception e)
    {
        // Reflection wraps whatever the called method throws. The inner exception has the useful
        // type and message, so one wrapper level is taken off before logging.
        if (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        string path = c.SceneObject?.Path ?? "(detached)";
        Log.Error($"{e.GetType().Name} in {c.GetType().Name}.{hook} on \"{path}\": {e.Message}");
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.Create => "creation",
        Hook.Start => "start",
        Hook.Enabled => "enable",
        Hook.Disabled => "disable",
        Hook.Frame => "frame",
        Hook.LateFrame => "late frame",
        Hook.Destroyed => "destroy",
        Hook.Quit => "quit",
        _ => "interface pass",
    };
}
