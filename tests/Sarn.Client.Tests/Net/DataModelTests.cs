/*
 * Pins what DataModel does for its subclasses through reflection: the param object and dictionary
 * views, masking in ToString, copying between models, change events, JSON and .NET serialisation.
 * The small models at the top exist to give those paths particular property types, orders and name
 * clashes, so changing a property there changes what the tests expect. The last tests cover the
 * version number and the default client details. Tests that read log messages install a
 * RecordingSettings first.
 */
#pragma warning disable SYSLIB0050 // building serialisation data by hand
using System.Runtime.Serialization;
using Sarn.Client.Tests.Foundation;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Net;

[Serializable]
public class SampleModel : DataModel
{
    public SampleModel()
    {
    }

    /// <summary>
    /// The restore test reaches this constructor by reflection, so its signature must stay as it
    /// is.
    /// </summary>
    protected SampleModel(SerializationInfo info, StreamingContext context) : base(info, context)
    {
    }

    /// <summary>
    /// zeta comes first and alpha last on purpose for the order checks: sorting by name would give
    /// a different key list from declaration order.
    /// </summary>
    public int zeta { get; set; }
    public string? name { get; set; }
    public long gold { get; set; }
    public bool ready { get; set; }
    public int[]? seats { get; set; }
    public SampleModel? child { get; set; }
    public SampleModel[]? children { get; set; }
    public byte[]? blob { get; set; }
    public int alpha { get; set; }
}

public class OtherModel : DataModel
{
    public string? name { get; set; }
    public long gold { get; set; }
    public int alpha { get; set; } // same name, same type
    public long zeta { get; set; } // same name, other type: not paired
}

public enum Mood { Calm, Angry }

/// <summary>
/// Neither an enum nor a List&lt;int&gt; can go into a param object, so this model yields two log
/// lines and no entries.
/// </summary>
public class EnumModel : DataModel
{
    public Mood mood { get; set; }
    public List<int> list { get; set; } = [];
}

public class SecretModel : DataModel
{
    public string user { get; set; } = "bob";
    [Sensitive]
    public string sessionId { get; set; } = "S3CR3T";
}

/// <summary>
/// Adds a property below an inherited sensitive one, which shows that masking reaches through
/// inheritance and that base properties are listed before derived ones.
/// </summary>
public class DerivedModel : SecretModel
{
    public int extra { get; set; } = 7;
}

[Collection(FoundationGlobals.Name)]
public class DataModelTests
{
    [Fact]
    public void ParamObjectViewFollowsDeclarationOrderAndSkipsAbsentValues()
    {
        // name stays unset so that the views can differ on null, and gold is above the int range
        // so that a narrowing to 32 bits would show.
        var model = new SampleModel
        {
            zeta = 1, gold = 5_000_000_000, ready = true, seats = [1, 2],
            child = new SampleModel { name = "kid" }, children = [new SampleModel { alpha = 3 }], blob = [1, 2, 3], alpha = 9,
        };
        var p = model.ToParamObject();
        // The null name is missing here, while the dictionary below keeps the key with a null
        // value.
        Assert.Equal(["zeta", "gold", "ready", "seats", "child", "children", "blob", "alpha"], p.GetKeys());
        Assert.Equal(5_000_000_000, p.GetLong("gold"));
        Assert.Equal("kid", p.GetParamObject("child").GetString("name"));
        Assert.Equal(3, p.GetParamObjectArray("children")[0].GetInt("alpha"));
        Assert.Equal(ParamType.ByteArray, p.GetParamType("blob"));

        var dict = model.ToDictionary();
        Assert.Equal(["zeta", "name", "gold", "ready", "seats", "child", "children", "blob", "alpha"], dict.Keys);
        Assert.Null(dict["name"]);
        Assert.Contains("kid", model.ToString());
    }

    [Fact]
    public void UnsupportedPropertyTypesAreLoggedAndLeftOut()
    {
        var log = RecordingSettings.Install();
        Assert.Equal(0, new EnumModel().ToParamObject().Count);
        Assert.Equal(2, log.Texts().Count(t => t.Contains("Not found suitable for the type of")));
    }

    [Fact]
    public void SensitivePropertiesAreMaskedInDiagnosticsOnly()
    {
        var model = new DerivedModel();
        Assert.DoesNotContain("S3CR3T", model.ToString());
        // Only the ToString text is masked. The param object keeps the sessionId key and the
        // dictionary holds its real value, so neither view is a substitute for ToString in a log.
        Assert.Equal(["user", "sessionId", "extra"], model.ToParamObject().GetKeys());
        Assert.Equal("S3CR3T", model.ToDictionary()["sessionId"]);
    }

    /// <summary>
    /// Properties pair up only when both name and type match: zeta is an int here and a long in
    /// OtherModel, so it keeps its 4.
    /// </summary>
    [Fact]
    public void UpdateDataCopiesPairedPropertiesAndReportsThem()
    {
        var target = new SampleModel { name = "keep", gold = 1, alpha = 1, zeta = 4 };
        var attributes = new List<string>();
        var changes = 0;
        target.onAttributeChange += (_, name) => attributes.Add(name);
        target.onDataChanged += _ => changes++;

        target.UpdateData(new OtherModel { name = null, gold = 50, alpha = 2, zeta = 99 }, nullAble: false, autoDispatch: true);
        Assert.Equal("keep", target.name);
        Assert.Equal(50, target.gold);
        Assert.Equal(2, target.alpha);
        Assert.Equal(4, target.zeta);
        // name is reported although its null was not copied: with nullAble false the value stays
        // "keep", yet the attribute event still fires. The data event fires once for the whole
        // update, not once per property.
        Assert.Equal(["name", "gold", "alpha"], attributes);
        Assert.Equal(1, changes);

        // nullAble true lets the null overwrite the name, and autoDispatch false silences both
        // events, so the counts stay at 3 and 1.
        target.UpdateData(new OtherModel { name = null }, nullAble: true, autoDispatch: false);
        Assert.Null(target.name);
        Assert.Equal(3, attributes.Count);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void DispatchRaisesInSubscriptionOrderAndUnsubscribes()
    {
        var model = new SampleModel();
        var calls = new List<string>();
        // Kept in a variable because unsubscribing needs an equal delegate; a second lambda with
        // the same body would not remove it.
        Action<IDataModel> first = _ => calls.Add("1");
        model.onDataChanged += first;
        model.onDataChanged += _ => calls.Add("2");
        model.onAttributeChange += (m, n) => calls.Add(n);
        model.DispatchAttribute("gold", true);
        model.onDataChanged -= first;
        model.DispatchDataChanged();
        // The true flag makes DispatchAttribute raise the data event after the attribute event,
        // giving "gold", "1", "2". With the first handler gone, the second dispatch adds only "2".
        Assert.Equal(["gold", "1", "2", "2"], calls);
    }

    [Fact]
    public void JsonRoundTripThroughTheFactory()
    {
        // 1L << 40 does not fit in an int, and the accented name shows that non-ASCII text
        // survives the trip.
        var model = new SampleModel { zeta = 2, name = "Lê Văn A", gold = 1L << 40, ready = true, seats = [3, 4], child = new SampleModel { alpha = 5 } };
        var json = model.ToJson();
        Assert.Contains("\"zeta\":2", json);
        var back = JsonDataModelFactory.CreateDataModel<SampleModel>(json);
        Assert.Equal("Lê Văn A", back.name);
        Assert.Equal(1L << 40, back.gold);
        Assert.Equal([3, 4], back.seats!);
        Assert.Equal(5, back.child!.alpha);

        var fromDict = JsonDataModelFactory.CreateDataModel<SampleModel>(new Dictionary<string, object?> { ["alpha"] = 8, ["name"] = "x" });
        Assert.Equal(8, fromDict.alpha);
    }

    [Fact]
    public void SerialisationWritesPublicPropertiesAndRestoresOlderData()
    {
        var log = RecordingSettings.Install();
        var info = new SerializationInfo(typeof(SampleModel), new FormatterConverter());
        new SampleModel { zeta = 3, name = "n" }.GetObjectData(info, default);
        Assert.Equal(3, info.GetInt32("zeta"));
        Assert.Throws<ArgumentNullException>(() => new SampleModel().GetObjectData(null!, default));

        // Stands for data written before the model had its other properties: only zeta is stored.
        // Restoring must not throw; a missing property keeps its default and is logged by name.
        var older = new SerializationInfo(typeof(SampleModel), new FormatterConverter());
        older.AddValue("zeta", 6);
        // NonPublic is needed because the serialisation constructor is protected.
        var restored = (SampleModel)Activator.CreateInstance(typeof(SampleModel),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, null, [older, default(StreamingContext)], null)!;
        Assert.Equal(6, restored.zeta);
        Assert.Null(restored.name);
        Assert.Contains(log.Texts(), t => t.Contains("SerializationException class type:SampleModel name: name"));
    }

    /// <summary>
    /// The four parts are joined as plain decimal text without padding, and the number is that text
    /// parsed: 1, 0, 70, 2 gives "10702". Different versions can therefore share a number, as the
    /// last two rows do with 12345.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 70, 2, "10702", 10702)]
    [InlineData(10, 0, 0, 0, "10000", 10000)]
    [InlineData(1, 2, 3, 45, "12345", 12345)]
    [InlineData(12, 3, 4, 5, "12345", 12345)]
    public void VersionTextAndNumber(int major, int minor, int patch, int build, string text, int number)
    {
        var version = new Sarn.Net.Version(major, minor, patch, build);
        Assert.Equal(text, version.ToString());
        Assert.Equal(number, version.ToVersionNumber());
    }

    [Fact]
    public void ClientIdentityDefaults()
    {
        RecordingSettings.Install();
        var details = new DataClientDetails();
        Assert.Equal("10000", details.version.ToString());
        Assert.Equal("i", details.platform);
        Assert.Equal("orza.works.kiro", details.bundleId);
        Assert.Equal("1", details.distributor);
        Assert.Equal("GT-I9999", details.device);
        Assert.False(string.IsNullOrEmpty(details.uniqueId));
        // The parts join to 2147483648, one more than int.MaxValue, so the conversion throws
        // instead of wrapping round.
        Assert.Throws<OverflowException>(() => new Sarn.Net.Version(2147, 48, 36, 48).ToVersionNumber());
    }
}
