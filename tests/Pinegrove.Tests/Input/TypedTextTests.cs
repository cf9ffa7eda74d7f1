/*
 * Queues characters on the headless host and has a component record the typed text it sees in each
 * Update. Three frames give three entries, so both the order within a frame and the clearing after
 * it show in one list.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Input;

/// <summary>Typed characters reach the frame after they were queued, in order, and only that frame.</summary>
public sealed class TypedTextTests
{
    [Fact]
    public void Characters_queued_between_frames_are_the_next_frame_s_typed_text_and_then_gone()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var watcher = new SceneObject("Watcher").AddComponent<TypingWatcher>();
        watcher.seen = seen;

        foreach (var c in "ab\bc")
        {
            host.Input.QueueText(c);
        }

        host.RunFrame();
        // Nothing was queued for this frame, so the watcher records an empty string, which proves
        // the text was not repeated.
        host.RunFrame();
        host.Input.QueueText('z');
        host.RunFrame();

        Assert.Equal(["ab\bc", "", "z"], seen);
    }

    private sealed class TypingWatcher : Component
    {
        public List<string>? seen;

        protected override void Update() => seen?.Add(new string(Runtime.Current!.Input.TypedText.ToArray()));
    }
}
