using Cloud.Tree;

namespace Backend.Tree;

/// <summary>
/// Who may write where. Reads are open to every signed-in player (the ranking reads the whole tree),
/// as <see cref="PlayerView"/> serves them: without other players' registry numbers.
/// - "users"/uid and below: only that user; except "users"/uid/"playerPairId", which any signed-in
///   player may set (the pilot who accepts a co-pilot writes the co-pilot's pair id).
/// - "pairs"/id and below: a player named as pilot or co-pilot in the stored record, who is still named
///   after the write (or removes it); a pair that does not exist yet may be written by a player it names.
///   Naming oneself in the written record is not enough once the pair exists: that would let anyone
///   take over another pair and wipe its answers.
/// - "invites"/code and below: any signed-in player.
/// - The root, whole top-level nodes and any other top-level key: nobody.
/// </summary>
public static class AccessRules
{
    public static void CheckWrite(string uid, string[] path, Node? oldRoot, Node? newRoot)
    {
        if (path.Length == 0) throw new AccessDeniedException("The whole tree cannot be written.", "access.root");
        if (path.Length == 1) throw new AccessDeniedException($"\"{path[0]}\" cannot be written as a whole; write one record.", "access.whole-node");
        switch (path[0])
        {
            case "users":
                if (path[1] == uid) return;
                if (path.Length == 3 && path[2] == "playerPairId") return;
                throw new AccessDeniedException("Only its owner may write a player's record.", "users.owner");
            case "pairs":
                var before = oldRoot?.At(path.AsSpan(0, 2).ToArray());
                var after = newRoot?.At(path.AsSpan(0, 2).ToArray());
                if (before == null ? Names(after, uid) : Names(before, uid) && (after == null || Names(after, uid))) return;
                throw new AccessDeniedException(before != null && Names(before, uid)
                    ? "A pair must keep naming the player who writes it."
                    : "Only the pair's pilot or co-pilot may write it.", "pairs.members");
            case "invites":
                return;
            default:
                throw new AccessDeniedException($"There is no \"{path[0]}\" in this tree.", "access.top-level");
        }
    }

    static bool Names(Node? pair, string uid) =>
        pair != null && (IsText(pair.Child("pilotId"), uid) || IsText(pair.Child("coPilotId"), uid));

    static bool IsText(Node? n, string uid) => n is Leaf { Value: string s } && s == uid;
}
