using Voidwing.Platform.UI;

namespace Voidwing.Game.Tutorial;

/// <summary>The paging the dialogue box and the hint box share: a queue of sentences shown one at a time.</summary>
public static class SentencePager
{
    /// <summary>Replaces what is queued with <paramref name="sentences"/> (none when missing).</summary>
    public static void Load(Queue<string> queue, string[]? sentences)
    {
        queue.Clear();
        foreach (var s in sentences ?? []) queue.Enqueue(s);
    }

    /// <summary>Shows the next queued sentence in <paramref name="text"/>; false when none is left.</summary>
    public static bool ShowNext(Queue<string> queue, Text? text)
    {
        if (queue.Count == 0) return false;
        var sentence = queue.Dequeue();
        if (text != null) text.Value = sentence;
        return true;
    }
}
