/*
 * Models the ways to buy gold as plain data that the Utility converters fill from a configuration
 * push. TopupConfig holds one section per way to pay, and each section holds its own price rows. A
 * section the push left out still arrives as an object, but with a null list, or an empty array
 * for SMS-plus. That is why the Has methods look inside the section and not only at the section
 * reference.
 */
using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>The ways to buy gold; a list is null when the push left its section out.</summary>
public class TopupConfig : DataModel
{
    public TopupConfig()
    {
    }

    /// <summary>
    /// Any section may be null, since the Has methods use null-conditional access. There is no
    /// parameter for buyCoin, so it stays null after construction.
    /// </summary>
    public TopupConfig(TopupConfigSMS? sms, TopupConfigSMSPlus? smsPlus, TopupConfigCard? card, TopupConfigIAPGoogle? iapGoogle, TopupConfigIAPApple? iapApple)
    {
        this.sms = sms;
        this.smsPlus = smsPlus;
        this.card = card;
        this.iapGoogle = iapGoogle;
        this.iapApple = iapApple;
    }

    public TopupConfigSMS? sms { get; set; }

    public TopupConfigCard? card { get; set; }

    public TopupConfigIAPGoogle? iapGoogle { get; set; }

    public TopupConfigIAPApple? iapApple { get; set; }

    public TopupConfigSMSPlus? smsPlus { get; set; }

    /// <summary>Never filled.</summary>
    public BuyCoin? buyCoin { get; set; }

    /// <summary>The SMS tab has something to offer.</summary>
    public bool HasSms() => sms?.values is not null || smsPlus?.telcos is { Length: > 0 };

    /// <summary>
    /// Tests for null only: a card section sent with zero values gives an empty list and still
    /// counts, while a missing section gives null and does not.
    /// </summary>
    public bool HasCard() => card?.values is not null;

    public bool HasGoogleStore() => iapGoogle?.items is not null;

    public bool HasAppleStore() => iapApple?.items is not null;
}

public class TopupConfigSMS : DataModel
{
    public string? command { get; set; }

    /// <summary>
    /// Null means the push had no SMS section; an empty list means the section came without values.
    /// HasSms depends on this difference, so don't default it to an empty list.
    /// </summary>
    public List<TopupConfigSMSValue>? values { get; set; }
}

public class TopupConfigSMSValue : DataModel
{
    public string shortCode { get; set; } = "";

    public int gold { get; set; }
}

public class TopupConfigCard : DataModel
{
    public List<TopupConfigCardValue>? values { get; set; }
}

public class TopupConfigCardValue : DataModel
{
    public int cardAmount { get; set; }

    public int goldAmount { get; set; }
}

public class TopupConfigIAPGoogle : DataModel
{
    public List<TopupConfigIAPItem>? items { get; set; }
}

public class TopupConfigIAPApple : DataModel
{
    public List<TopupConfigIAPItem>? items { get; set; }
}

public class TopupConfigIAPItem : DataModel
{
    public string item { get; set; } = "";

    public int itemCost { get; set; }

    public int goldAmount { get; set; }
}

public class TopupConfigSMSPlus : DataModel
{
    public TopupConfigSMSPlus()
    {
    }

    public TopupConfigSMSPlus(string shortcode, TopupConfigSMSPlusTelco[] telcos)
    {
        this.shortcode = shortcode;
        this.telcos = telcos;
    }

    public string shortcode { get; set; } = "";

    /// <summary>
    /// Empty, not null, when the section is missing, so HasSms checks the length here instead of
    /// null.
    /// </summary>
    public TopupConfigSMSPlusTelco[] telcos { get; set; } = [];
}

/// <summary>
/// One group of telco numbers sharing one price list: telcos [1, 2] with three values means those
/// three offers hold for both numbers.
/// </summary>
public class TopupConfigSMSPlusTelco : DataModel
{
    public TopupConfigSMSPlusTelco()
    {
    }

    public TopupConfigSMSPlusTelco(int[] telcos, TopupConfigSMSPlusValue[] values)
    {
        this.telcos = telcos;
        this.values = values;
    }

    public int[] telcos { get; set; } = [];

    public TopupConfigSMSPlusValue[] values { get; set; } = [];
}

public class TopupConfigSMSPlusValue : DataModel
{
    public TopupConfigSMSPlusValue()
    {
    }

    public TopupConfigSMSPlusValue(string command, int smsValue, int gameValue)
    {
        this.command = command;
        this.smsValue = smsValue;
        this.gameValue = gameValue;
    }

    public string command { get; set; } = "";

    public int smsValue { get; set; }

    public int gameValue { get; set; }
}

/// <summary>Carried in the vocabulary; the client never fills it.</summary>
public class BuyCoin : DataModel
{
}
