using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Core;

/// <summary>Operations a button can be bound to; records each call.</summary>
public class ClickSink : Component
{
    public List<string> Calls { get; } = [];

    public void Ping() => Calls.Add("Ping");

    public void Choose(int level) => Calls.Add("Choose " + level);

    public void Say(string text) => Calls.Add("Say " + text);

    public void Fail() => throw new InvalidOperationException("button broke");
}
