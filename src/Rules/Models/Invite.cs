namespace Models;

/// <summary>Where two phones meet to form a pair, kept under "invites"/<c>code</c>.</summary>
public class Invite
{
    public string pairName;
    /// <summary>Emptied when the pilot cancels the pair.</summary>
    public string pilotId;
    /// <summary>Empty until a co-pilot enters the code.</summary>
    public string coPilotId;
    /// <summary>Upper case; also the record's key under "invites".</summary>
    public string code;
    public InviteStatus status;
    /// <summary>Co-pilots the pilot refused; they cannot enter this code again.</summary>
    public List<string> refusedPlayers;

    public Invite(string pairName, string pilotId, string coPilotId, string code, InviteStatus status,
        List<string> refusedPlayers)
    {
        this.pairName = pairName;
        this.pilotId = pilotId;
        this.coPilotId = coPilotId;
        this.code = code;
        this.status = status;
        this.refusedPlayers = refusedPlayers;
    }
}

/// <summary>Stage of an invite; stored as its number, so the values must never be renumbered.</summary>
public enum InviteStatus
{
    /// <summary>The pilot cancelled while a co-pilot was recorded; <c>pilotId</c> is empty.</summary>
    Invalid = 0,
    /// <summary>Waiting for a co-pilot to enter the code.</summary>
    Open = 1,
    /// <summary>A co-pilot entered the code; the pilot must accept or refuse.</summary>
    Pending = 2,
    /// <summary>Accepted; the pair exists under "pairs".</summary>
    Complete = 3,
}
