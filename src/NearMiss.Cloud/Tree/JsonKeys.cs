namespace NearMiss.Cloud.Tree;

/// <summary>What may name a child in the tree: not empty, none of . $ # [ ] / and no control character.</summary>
public static class JsonKeys
{
    public static bool IsValid(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c)) return false;
        }
        return true;
    }
}
