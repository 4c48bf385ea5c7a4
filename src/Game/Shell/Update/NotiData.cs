namespace Quellbase;

// Stand-in until the shell framework's NotiData lands on main; same shape.
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
