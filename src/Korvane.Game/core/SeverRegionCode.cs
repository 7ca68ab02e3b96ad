using System.Text.Json.Serialization;

/// <summary>Server regions of the networking service; the enumerator names are the stored region identifiers.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SeverRegionCode>))]
public enum SeverRegionCode
{
    eu = 0,
    us = 1,
    asia = 2,
    jp = 3,
    none = 4,
    au = 5,
    usw = 6,
    sa = 7,
    cae = 8,
    kr = 9,
    @in = 10,
    ru = 11,
    rue = 12,
    za = 13,
    tr = 14,
    ussc = 15,
    uae = 16,
}
