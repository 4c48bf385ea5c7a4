namespace APP;

/// <summary>The directions of the shotgun's cones, relative to the hero.</summary>
public enum ShotgunShootType { forward = 0, back = 1, left = 2, right = 3 }
