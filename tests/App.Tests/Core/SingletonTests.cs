using Engine;

namespace App.Tests;

public sealed class OnlyOne : Singleton<OnlyOne> { public string tag = ""; }

[Collection("MainThread")]
public class SingletonTests
{
    [Fact]
    public void Lookups_with_none_one_two_and_destroyed_instances()
    {
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); }
        Log.Written += OnLog;
        try
        {
            GameObject? holder = null;
            using var app = new TestApp(s => holder = s.CreateObject("holder"));

            // None: a hidden instance, the same on later calls, not part of the scene.
            var hidden = OnlyOne.Instance;
            Assert.Same(hidden, OnlyOne.Instance);
            Assert.True(hidden.gameObject.isHidden);
            Assert.Empty(app.Runtime.scene.FindAll<OnlyOne>());
            hidden.gameObject.Destroy();

            // Two: the first in scene order, and one error line per empty-slot lookup.
            var first = holder!.AddChild("a").AddComponent<OnlyOne>(); first.tag = "first";
            var second = holder.AddChild("b").AddComponent<OnlyOne>(); second.tag = "second";
            errors.Clear();
            Assert.Same(first, OnlyOne.Instance);
            Assert.Same(first, OnlyOne.Instance);
            Assert.Single(errors, e => e == "There is more than one OnlyOne in the scene.");

            // Destroyed: the next live one is found.
            first.gameObject.Destroy();
            Assert.Same(second, OnlyOne.Instance);
            Assert.Single(errors); // only one left, no new error
        }
        finally { Log.Written -= OnLog; }
    }
}
