namespace RingCircuit.Platform.Anim;

/// <summary>
/// How a body's bones are laid out for the clips that animate it: a clip's bone path maps to the
/// path of that bone below the animator's object. A path the avatar does not list is taken as it
/// is, so an avatar without entries fits a body whose bones carry the clips' own names. Shared by
/// every copy of a body; it never changes.
/// </summary>
public sealed class Avatar
{
    private readonly Dictionary<string, string> bones;

    public Avatar(string name, IReadOnlyDictionary<string, string>? bones = null)
    {
        Name = name;
        this.bones = bones != null ? new Dictionary<string, string>(bones, StringComparer.Ordinal) : new(StringComparer.Ordinal);
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, string> Bones => bones;

    /// <summary>The body's path of the bone a clip calls by this path.</summary>
    public string PathOf(string clipPath) => bones.TryGetValue(clipPath, out var p) ? p : clipPath;

    public override string ToString() => Name;
}
