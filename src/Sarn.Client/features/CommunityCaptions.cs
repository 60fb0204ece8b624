namespace Sarn.Features;

/// <summary>Captions of the community windows, stored enciphered.</summary>
internal static class CommunityCaptions
{
    /// <summary>"VÀNG MIỄN PHÍ".</summary>
    public const string FreeCoin = "IXKvW/L4EwPXGLX3+donRm4HUfqUzGfBwvBcYPuklFc=";
    /// <summary>"HÒM THƯ".</summary>
    public const string Inbox = "eaKQy8ZKavszCfjBPjWCXA==";
    /// <summary>"ĐỌC THƯ".</summary>
    public const string ReadMessage = "v5zG3XmrWOhr/CC8vGuZPg==";
    /// <summary>"THÔNG TIN CÁ NHÂN".</summary>
    public const string Profile = "RgJxyuZAiADGb118UWkzBh/dBJRxutFwMLED5tAckUVdqBJMfWofCxCem4mDEdH6";
    /// <summary>"HỖ TRỢ".</summary>
    public const string Support = "8qH1YMfJhKqKNOpB5IP5lw==";
}
