namespace Backend.Tree;

/// <summary>A write a rule refuses: the answer's status, the rule's name and why. A refused write changes nothing.</summary>
public class WriteRefusedException(int status, string rule, string message) : Exception(message)
{
    public int Status { get; } = status;
    /// <summary>The rule's name, as the error document and the audit log give it (e.g. "pairs.counters").</summary>
    public string Rule { get; } = rule;
}

/// <summary>Who may write where: refused with 403.</summary>
public sealed class AccessDeniedException(string message, string rule = "access") : WriteRefusedException(403, rule, message);
