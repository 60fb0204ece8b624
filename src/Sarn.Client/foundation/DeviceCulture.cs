using System.Globalization;

namespace Sarn.Foundation;

/// <summary>
/// The culture the client formats money, counts and dates with: Vietnamese, as the hall's own texts are written
/// ("45.000", day/month/year). Parsing and the wire never depend on it: they use the invariant culture throughout.
/// </summary>
public static class DeviceCulture
{
    /// <summary>Vietnamese formats: dots between thousands, a decimal comma, dates as dd/MM/yyyy and 24-hour times.</summary>
    public static CultureInfo Vietnamese { get; } = Build();

    private static CultureInfo Build()
    {
        CultureInfo culture;
        try
        {
            culture = (CultureInfo)CultureInfo.GetCultureInfo("vi-VN").Clone();
        }
        catch (CultureNotFoundException)
        {
            // without culture data (invariant globalisation) the same formats on the invariant culture
            culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        }
        culture.NumberFormat.NumberGroupSeparator = ".";
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.DateTimeFormat.ShortDatePattern = "dd/MM/yyyy";
        culture.DateTimeFormat.LongTimePattern = "HH:mm:ss";
        return CultureInfo.ReadOnly(culture);
    }

    /// <summary>Makes <see cref="Vietnamese"/> the culture of this thread and of every thread started after.</summary>
    public static void Apply()
    {
        CultureInfo.DefaultThreadCurrentCulture = Vietnamese;
        CultureInfo.DefaultThreadCurrentUICulture = Vietnamese;
        CultureInfo.CurrentCulture = Vietnamese;
        CultureInfo.CurrentUICulture = Vietnamese;
    }
}
