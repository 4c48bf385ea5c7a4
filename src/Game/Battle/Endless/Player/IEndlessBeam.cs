namespace APP;

/// <summary>The superpower beam a player carries: made on first use, shown while the player fires, refreshed with the shot.</summary>
public interface IEndlessBeam
{
    void Init(EndlessShootData shot, EndlessPlayerAI player, bool visible);
    void Refresh(EndlessShootData shot);
    void SetVisible(bool visible);
    void Stop();
    void Delete();
}
