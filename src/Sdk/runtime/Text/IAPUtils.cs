using System.Globalization;

namespace ZorvikU3DSDK;

/// <summary>Approximate prices in the device's currency from US-dollar prices, through a fixed table of exchange rates.</summary>
public static class IAPUtils
{
    /// <summary>ISO 4217 code of the device's currency; set by whoever learns it.</summary>
    public static string DeviceCurrencyCode = "USD";

    /// <summary>The symbol put in front of display prices; set with the code.</summary>
    public static string DeviceCurrencySymbol = "US$";

    /// <summary>True once a caller has set the code and the symbol.</summary>
    public static bool Has_Inited;

    /// <summary>Units of each currency per US dollar, by exact upper-case code.</summary>
    public static readonly Dictionary<string, double> ExchangeRateTable = new(StringComparer.Ordinal)
    {
        ["USD"] = 1,
        ["EUR"] = 0.749625187,
        ["GBP"] = 0.639617691,
        ["CAD"] = 1.032308846,
        ["AUD"] = 1.089955022,
        ["JPY"] = 97.473763118,
        ["NZD"] = 1.236956522,
        ["CHF"] = 0.926086957,
        ["ZAR"] = 10.002848576,
        ["BRL"] = 2.347001499,
        ["INR"] = 61.713643178,
        ["MXN"] = 12.849475262,
        ["CYP"] = 0.438736132,
        ["CZK"] = 19.340329835,
        ["DKK"] = 5.590329835,
        ["EEK"] = 11.729085457,
        ["HUF"] = 225.142428786,
        ["LTL"] = 2.588305847,
        ["LVL"] = 0.526761619,
        ["MTL"] = 0.321814093,
        ["PLN"] = 3.169490255,
        ["SEK"] = 6.526986507,
        ["SIT"] = 179.64017991,
        ["SKK"] = 22.583208396,
        ["NOK"] = 5.923163418,
        ["BGN"] = 1.466116942,
        ["HRK"] = 5.652773613,
        ["RON"] = 3.332833583,
        ["RUB"] = 32.898050975,
        ["TRY"] = 1.937331334,
        ["CNY"] = 6.114992504,
        ["HKD"] = 7.754122939,
        ["IDR"] = 10505.397301349,
        ["KRW"] = 1113.290854573,
        ["MYR"] = 3.277211394,
        ["PHP"] = 43.712893553,
        ["SGD"] = 1.270914543,
        ["THB"] = 31.28035982,
        ["DZD"] = 119.7,
        ["AED"] = 3.67,
        ["EGP"] = 16.07,
        ["PKR"] = 154.6,
        ["PYG"] = 6456.06,
        ["BOB"] = 6.93,
        ["COP"] = 3332.5,
        ["CRC"] = 568.98,
        ["GEL"] = 2.86,
        ["KZT"] = 383.98,
        ["GHS"] = 5.72,
        ["QAR"] = 3.64,
        ["KES"] = 100.6,
        ["LBP"] = 1514.87,
        ["BDT"] = 85.06,
        ["PEN"] = 3.34,
        ["MMK"] = 1501.18,
        ["MAD"] = 9.64,
        ["NGN"] = 362.5,
        ["RSD"] = 106.03,
        ["SAR"] = 3.75,
        ["LKR"] = 181.46,
        ["TWD"] = 30.13,
        ["TZS"] = 2299.5,
        ["UAH"] = 23.36,
        ["IQD"] = 1190.4994,
        ["ILS"] = 3.47,
        ["JOD"] = 0.71,
        ["VND"] = 23172.5,
        ["CLP"] = 759.2,
        ["MOP"] = 8.05,
    };

    /// <summary>The price in the device's currency, unrounded; the US-dollar price when the code has no rate.</summary>
    public static double GetLocalizedPrice(double priceInUSD) =>
        ExchangeRateTable.TryGetValue(DeviceCurrencyCode, out var rate) ? priceInUSD * rate : priceInUSD;

    /// <summary>The device's symbol followed by the localized price with group separators and two decimals.</summary>
    public static string GetLocalizedPriceString(double priceInUSD) =>
        string.Format(CultureInfo.CurrentCulture, "{0}{1}", DeviceCurrencySymbol, string.Format(CultureInfo.CurrentCulture, "{0:N2}", GetLocalizedPrice(priceInUSD)));
}
