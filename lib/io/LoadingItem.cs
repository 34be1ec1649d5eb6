namespace vantor.io;

/// <summary>An entry of the request manager's load list: the address as it was added.</summary>
public class LoadingItem
{
    public string? id;
    public string url = "";
}

/// <summary>Optional request parameters: the resource name the request is also kept under.</summary>
public class RequestParams
{
    public string? id;
}
