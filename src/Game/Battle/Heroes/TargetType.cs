namespace APP;

/// <summary>Whom a state skill flags: the user, the user's side, the other unit, or the other side.</summary>
public enum TargetType { Self = 0, SelfTeam = 1, Other = 2, OtherTeam = 3 }
