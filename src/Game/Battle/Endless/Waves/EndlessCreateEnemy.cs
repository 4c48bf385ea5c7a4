using Quellbase;

namespace APP;

/// <summary>The timer job that releases the running sequence's later waves and delayed arrays, after the endless clock.</summary>
public class EndlessCreateEnemy : ITimerBehaviour
{
    public void Reset() { }

    public void TimerUpdate() => SequenceCreate.Release(GameTimer.gameTime);
}
