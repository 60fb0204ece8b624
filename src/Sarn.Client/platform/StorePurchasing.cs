using System.Text.Json;
using System.Text.Json.Nodes;
using Sarn.Engine;
using Sarn.Foundation;

namespace Sarn.Platform;

/// <summary>What the purchasing service answers for a purchase it hands to its listener.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Done with: the purchase is consumed and never offered again.</summary>
    Complete,
    /// <summary>Kept: offered again later, until it is confirmed.</summary>
    Pending,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ProductUnavailable,
    UserCancelled,
    Unknown,
}

/// <summary>One product of the store; <see cref="receipt"/> and <see cref="transactionID"/> are set once it is bought.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id, bool availableToPurchase)
    {
        this.id = id;
        this.availableToPurchase = availableToPurchase;
    }

    public string id { get; }
    public bool availableToPurchase { get; }
    public string? receipt { get; set; }
    public string? transactionID { get; set; }
}

/// <summary>The store's controller once it has initialised: its products and the purchase calls.</summary>
public interface IStoreController
{
    StoreProduct? WithID(string productId);
    void InitiatePurchase(StoreProduct product);
    /// <summary>Consumes a purchase that its listener answered pending.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>Store-specific extras; the desktop store has none.</summary>
public interface IExtensionProvider
{
}

/// <summary>Told what the purchasing service does.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason reason, string? message);
    PurchaseProcessingResult ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The platform's store purchasing service.</summary>
public interface IStorePurchasing
{
    /// <summary>Starts the store with these consumable products; the listener is told the outcome on the main thread.</summary>
    void Initialize(IStoreListener listener, IReadOnlyCollection<string> consumableProductIds);
}

/// <summary>The client's store purchasing service: set by whoever wires the client (a test sets its own).</summary>
public static class StorePurchasing
{
    public static IStorePurchasing? Service { get; set; }

    /// <summary>Forgets the service: the next start wires a new one.</summary>
    internal static void Reset() => Service = null;
}

/// <summary>Sells a product: answers the signed receipt (JSON and signature) or null when the sale failed.</summary>
public interface IStoreSeller
{
    Task<(string Json, string Signature)?> Buy(string productId);
}

/// <summary>The hall's store stand-in: a sale is a signed receipt from its web server.</summary>
public sealed class HallStoreSeller : IStoreSeller
{
    public const string BuyPath = "/kiro/store/buy";
    private readonly Func<string> _buyAddress;

    /// <param name="buyAddress">The address of the hall's store endpoint.</param>
    public HallStoreSeller(Func<string> buyAddress) => _buyAddress = buyAddress;

    private const int MaxAnswerBytes = 16 * 1024;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = MaxAnswerBytes };

    public async Task<(string Json, string Signature)?> Buy(string productId)
    {
        try
        {
            var address = _buyAddress();
            using var request = LocalHallKey.Post(address, [new("product", productId)]);
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Logger.LogError("The store refused the sale of {0}: HTTP {1}", productId, (int)response.StatusCode);
                return null;
            }
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            var json = doc.RootElement.TryGetProperty("json", out var j) ? j.GetString() : null;
            var signature = doc.RootElement.TryGetProperty("signature", out var s) ? s.GetString() : null;
            if (string.IsNullOrEmpty(json) || string.IsNullOrEmpty(signature)) return null;
            return (json, signature);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            Logger.LogError("The store's sale of {0} failed: {1}", productId, e.Message);
            return null;
        }
    }
}

/// <summary>
/// The desktop store: a purchase is a receipt signed by the hall's store stand-in, wrapped as the platform's
/// receipt JSON ({"Store", "TransactionID", "Payload": {"json", "signature"}}). A purchase its listener answers
/// pending is kept in a file of the data folder until it is confirmed, and handed to the listener again at the
/// next initialisation, so a purchase is never lost between the sale and the hall's credit.
/// </summary>
public sealed class DesktopStore : IStorePurchasing, IStoreController, IExtensionProvider
{
    public const string PendingFileName = "store-pending.json";
    public const string StoreName = "SarnDesktopStore";
    private const int MaxPendingFileBytes = 256 * 1024;

    private readonly IStoreSeller _seller;
    private readonly string _pendingFile;
    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private IStoreListener? _listener;

    public DesktopStore(IStoreSeller seller, string pendingFile)
    {
        _seller = seller;
        _pendingFile = pendingFile;
    }

    /// <summary>Purchases bought and not yet confirmed, oldest first.</summary>
    public IReadOnlyList<(string ProductId, string TransactionId, string Receipt)> Pending => LoadPending();

    public void Initialize(IStoreListener listener, IReadOnlyCollection<string> consumableProductIds)
    {
        _listener = listener;
        foreach (var id in consumableProductIds)
            if (!string.IsNullOrEmpty(id)) _products.TryAdd(id, new StoreProduct(id, true));
        if (_products.Count == 0)
        {
            ThreadHandler.QueueOnMainThread(() => listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, null));
            return;
        }
        ThreadHandler.QueueOnMainThread(() =>
        {
            listener.OnInitialized(this, this);
            foreach (var (productId, transaction, receipt) in LoadPending())
                Deliver(new StoreProduct(productId, true) { receipt = receipt, transactionID = transaction });
        });
    }

    public StoreProduct? WithID(string productId) => _products.GetValueOrDefault(productId);

    public void InitiatePurchase(StoreProduct product)
    {
        var listener = _listener;
        if (listener == null) return;
        _ = Sell(product, listener);
    }

    private async Task Sell(StoreProduct product, IStoreListener listener)
    {
        var sale = await _seller.Buy(product.id).ConfigureAwait(false);
        ThreadHandler.QueueOnMainThread(() =>
        {
            if (sale is not { } receipt)
            {
                listener.OnPurchaseFailed(product, PurchaseFailureReason.Unknown);
                return;
            }
            var bought = new StoreProduct(product.id, true)
            {
                transactionID = TransactionOf(receipt.Json),
                receipt = Wrap(receipt.Json, receipt.Signature, TransactionOf(receipt.Json)),
            };
            // kept before the listener sees it: a crash in between leaves it pending, not lost
            SavePending(LoadPending().Append((bought.id, bought.transactionID, bought.receipt)).ToList());
            Deliver(bought);
        });
    }

    private void Deliver(StoreProduct product)
    {
        if (_listener?.ProcessPurchase(product) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(product);
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        var pending = LoadPending();
        var left = pending.Where(p => p.TransactionId != product.transactionID).ToList();
        if (left.Count != pending.Count) SavePending(left);
    }

    /// <summary>The platform's receipt around a signed store receipt.</summary>
    public static string Wrap(string json, string signature, string transactionId)
    {
        var payload = new JsonObject { ["json"] = json, ["signature"] = signature };
        var receipt = new JsonObject { ["Store"] = StoreName, ["TransactionID"] = transactionId, ["Payload"] = payload.ToJsonString() };
        return receipt.ToJsonString();
    }

    private static string TransactionOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Name.Equals("orderId", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == JsonValueKind.String)
                    return p.Value.GetString()!;
        }
        catch (JsonException)
        {
        }
        return "T-" + Guid.NewGuid().ToString("N");
    }

    private List<(string ProductId, string TransactionId, string Receipt)> LoadPending()
    {
        var list = new List<(string, string, string)>();
        try
        {
            if (!File.Exists(_pendingFile) || new FileInfo(_pendingFile).Length > MaxPendingFileBytes) return list;
            using var doc = JsonDocument.Parse(File.ReadAllText(_pendingFile));
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                var product = e.TryGetProperty("product", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                var transaction = e.TryGetProperty("transaction", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                var receipt = e.TryGetProperty("receipt", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
                if (!string.IsNullOrEmpty(product) && !string.IsNullOrEmpty(transaction) && receipt != null) list.Add((product, transaction, receipt));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Logger.LogError("The store's pending purchases could not be read: {0}", e.Message);
        }
        return list;
    }

    private void SavePending(List<(string ProductId, string TransactionId, string Receipt)> pending)
    {
        var array = new JsonArray();
        foreach (var (product, transaction, receipt) in pending)
            array.Add(new JsonObject { ["product"] = product, ["transaction"] = transaction, ["receipt"] = receipt });
        try
        {
            var dir = Path.GetDirectoryName(_pendingFile);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = _pendingFile + ".tmp";
            File.WriteAllText(temp, array.ToJsonString());
            File.Move(temp, _pendingFile, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("The store's pending purchases could not be saved: {0}", e.Message);
        }
    }
}
