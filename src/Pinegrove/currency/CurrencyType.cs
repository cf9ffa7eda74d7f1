/*
 * Defines the currency identifiers and the signature of balance-change handlers.
 */
namespace Pinegrove;

public enum CurrencyType
{
    Coins = 0,
}

public delegate void CurrencyCallback(Currency currency, int difference);
