/*
 * Coin pile sizes, numbered from 1, so a default 0 matches none.
 */
namespace APP;

public enum CoinPileType { Small = 1, Mid = 2, Big = 3 }
