/*
 * Answers a position with the closest entry of a fixed city list, by scanning the whole list and
 * comparing great-circle distances. Positions are in degrees, longitude before latitude
 * throughout. No distance limit applies, so a point far outside China still gets a city.
 */
namespace TwinRooms.Server.Geocoding;

/// <summary>A few dozen Chinese cities; a position is answered with the nearest of them.</summary>
public static class CityTable
{
    /// <summary>
    /// Each address text goes out unchanged as the answer's formatted_address. The list must not
    /// become empty, because Nearest relies on finding an entry.
    /// </summary>
    public static readonly IReadOnlyList<City> Cities =
    [
        new("北京市东城区", 116.4074, 39.9042),
        new("天津市和平区", 117.2009, 39.0842),
        new("上海市黄浦区", 121.4737, 31.2304),
        new("重庆市渝中区", 106.5516, 29.5630),
        new("河北省石家庄市长安区", 114.5149, 38.0428),
        new("山西省太原市迎泽区", 112.5489, 37.8706),
        new("内蒙古自治区呼和浩特市新城区", 111.7492, 40.8426),
        new("辽宁省沈阳市和平区", 123.4315, 41.8057),
        new("辽宁省大连市中山区", 121.6147, 38.9140),
        new("吉林省长春市朝阳区", 125.3235, 43.8171),
        new("黑龙江省哈尔滨市道里区", 126.5349, 45.8038),
        new("江苏省南京市玄武区", 118.7969, 32.0603),
        new("江苏省苏州市姑苏区", 120.5853, 31.2989),
        new("浙江省杭州市上城区", 120.1551, 30.2741),
        new("浙江省宁波市海曙区", 121.5440, 29.8683),
        new("安徽省合肥市庐阳区", 117.2272, 31.8206),
        new("福建省福州市鼓楼区", 119.2965, 26.0745),
        new("福建省厦门市思明区", 118.0894, 24.4798),
        new("江西省南昌市东湖区", 115.8581, 28.6832),
        new("山东省济南市历下区", 117.1205, 36.6510),
        new("山东省青岛市市南区", 120.3826, 36.0671),
        new("河南省郑州市中原区", 113.6254, 34.7466),
        new("湖北省武汉市江岸区", 114.3054, 30.5931),
        new("湖南省长沙市芙蓉区", 112.9388, 28.2282),
        new("广东省广州市越秀区", 113.2644, 23.1291),
        new("广东省深圳市福田区", 114.0579, 22.5431),
        new("广西壮族自治区南宁市青秀区", 108.3661, 22.8170),
        new("海南省海口市龙华区", 110.1999, 20.0440),
        new("四川省成都市锦江区", 104.0665, 30.5723),
        new("贵州省贵阳市南明区", 106.6302, 26.6477),
        new("云南省昆明市五华区", 102.8329, 24.8801),
        new("西藏自治区拉萨市城关区", 91.1409, 29.6456),
        new("陕西省西安市新城区", 108.9398, 34.3416),
        new("甘肃省兰州市城关区", 103.8343, 36.0611),
        new("青海省西宁市城中区", 101.7782, 36.6171),
        new("宁夏回族自治区银川市兴庆区", 106.2309, 38.4872),
        new("新疆维吾尔自治区乌鲁木齐市天山区", 87.6168, 43.8256),
        new("香港特别行政区中西区", 114.1694, 22.3193),
        new("澳门特别行政区", 113.5439, 22.1987),
    ];

    /// <summary>
    /// On equal distances MinBy keeps the earlier entry, so list order breaks ties.
    /// </summary>
    public static City Nearest(double longitude, double latitude) =>
        Cities.MinBy(city => GreatCircleDistance(longitude, latitude, city.Longitude, city.Latitude))!;

    // Haversine on a unit sphere: only the ordering of distances matters here.
    private static double GreatCircleDistance(double lon1, double lat1, double lon2, double lat2)
    {
        static double Radians(double degrees) => degrees * Math.PI / 180;
        var dLat = Radians(lat2 - lat1);
        // Needs no wrapping at the 180° meridian: from 179 to -179 the difference is -358°, and
        // the squared sine of its half, 179°, equals that of 1°, as for a 2° step.
        var dLon = Radians(lon2 - lon1);
        var a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2)
              + Math.Cos(Radians(lat1)) * Math.Cos(Radians(lat2)) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        // Rounding can lift the root slightly above 1 for opposite points, where Asin would return
        // NaN; Min keeps it in range.
        return 2 * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }
}
