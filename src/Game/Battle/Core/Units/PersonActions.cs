using BT;

namespace APP;

/// <summary>An action made of three optional callbacks with a fixed result.</summary>
public class PersonAction : BTAction
{
    private readonly Action? _enterAction;
    private readonly Action? _executeAction;
    private readonly Action? _exitAction;
    private readonly BTResult _result;

    public PersonAction(Action? enterAction, Action? executeAction, Action? exitAction, BTResult result)
    {
        _enterAction = enterAction;
        _executeAction = executeAction;
        _exitAction = exitAction;
        _result = result;
    }

    protected override void Enter() => _enterAction?.Invoke();

    protected override void Exit() => _exitAction?.Invoke();

    protected override BTResult Execute()
    {
        _executeAction?.Invoke();
        return _result;
    }
}

/// <summary>Ends a unit: its tree stops and the unit's own death runs.</summary>
public class PersonDeath : BTAction
{
    private readonly PersonAI _person;

    public PersonDeath(PersonAI person)
    {
        _person = person;
    }

    protected override BTResult Execute()
    {
        _person.isRunning = false;
        _person.OnDeath();
        return BTResult.Ended;
    }
}
