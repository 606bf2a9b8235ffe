namespace Voidwing.Game.Content;

/// <summary>
/// The content files are broken. <see cref="Errors"/> has one line per fault, each naming the file,
/// the entry and the field, e.g. "items.json: item 'laser_mk2': field 'MaximumStacks' must be at least 1".
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<string> errors)
        : base(errors.Count == 1 ? errors[0] : $"{errors.Count} content errors:\n" + string.Join("\n", errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<string> Errors { get; }
}
