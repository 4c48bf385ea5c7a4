/// <summary>An editable row of the localisation table with its last match score.</summary>
public class EditKeyValue : IComparable<EditKeyValue>
{
    public string key = "";
    public string value = "";
    public float s;
    public int modifyTag = 1;

    /// <summary>Higher scores first.</summary>
    public virtual int CompareTo(EditKeyValue? other) => other == null ? -1 : other.s.CompareTo(s);
}
