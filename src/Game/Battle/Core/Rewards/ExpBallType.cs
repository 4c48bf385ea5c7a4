/*
 * Exp ball colours; ExpCretae merges surplus drops into a yellow one.
 */
namespace APP;

public enum ExpBallType { white = 1, green = 2, yellow = 3 }
