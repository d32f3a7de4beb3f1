using System.Threading.Channels;
using Cloud.Tree;

namespace Backend.Tree;

/// <summary>One "put" of a listened node: the value now at <see cref="RelativePath"/> below it.</summary>
public sealed record TreeEvent(long Sequence, string[] RelativePath, Node? Data);

/// <summary>One open listener of a tree path: its queue of events.</summary>
public sealed class TreeListener
{
    internal TreeListener(string[] path, Channel<TreeEvent> channel) { Path = path; Channel = channel; }
    public string[] Path { get; }
    internal Channel<TreeEvent> Channel { get; }
    public ChannelReader<TreeEvent> Events => Channel.Reader;
    /// <summary>Set when the listener fell too far behind and its stream must end.</summary>
    public volatile bool Overflowed;
}
