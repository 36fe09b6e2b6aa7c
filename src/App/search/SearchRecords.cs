namespace Brelmont.Scripts;

/// <summary>The filter catalogue request.</summary>
public sealed class SearchFilterAPI
{
    public string username = "";
    public string token = "";
    public string version = "";
    public string channel = "";
}

/// <summary>One page of the filtered search; written indented, members in this order.</summary>
public sealed class SearchInputData
{
    public string username = "";
    public string token = "";
    public Dictionary<string, List<string>> adv_filter_options = new();
    public int StartIndex;
    public string numberofrecord = "";
    public string version = "";
    public string channel = "";
}
