/// <summary>One chat participant: id, avatar resource name and side (0 = the others' side, anything else = the local side).</summary>
public class ChatUser
{
    public string id = "";
    public string nickname = "";
    public string avatarId = "";
    public int position;
}
