namespace Fendal.Balance.Content;

/// <summary>
/// The fifty animals, level 1 first. Each map's five levels share its theme, and within the list
/// the animals get bigger and rarer, ending with the legendary creatures of the sky castle.
/// </summary>
internal static class Animals
{
    public static readonly AnimalEntry[] All =
    [
        // Meadow
        new("小鸡", "Chick"),
        new("小老鼠", "Mouse"),
        new("小刺猬", "Hedgehog"),
        new("小兔子", "Rabbit"),
        new("小绵羊", "Lamb"),

        // Farm
        new("小花猫", "Calico cat"),
        new("大白鹅", "White goose"),
        new("小黄狗", "Puppy"),
        new("胖小猪", "Piglet"),
        new("大奶牛", "Dairy cow"),

        // Forest
        new("小松鼠", "Squirrel"),
        new("小狐狸", "Red fox"),
        new("梅花鹿", "Sika deer"),
        new("大野猪", "Wild boar"),
        new("大棕熊", "Brown bear"),

        // Beach
        new("小螃蟹", "Crab"),
        new("海鸥", "Seagull"),
        new("海龟", "Sea turtle"),
        new("小海豹", "Seal"),
        new("海狮", "Sea lion"),

        // Snow
        new("小企鹅", "Penguin"),
        new("北极狐", "Arctic fox"),
        new("雪狼", "Snow wolf"),
        new("驯鹿", "Reindeer"),
        new("北极熊", "Polar bear"),

        // Desert
        new("狐獴", "Meerkat"),
        new("耳廓狐", "Fennec fox"),
        new("袋鼠", "Kangaroo"),
        new("鸵鸟", "Ostrich"),
        new("骆驼", "Camel"),

        // Jungle
        new("鹦鹉", "Parrot"),
        new("树懒", "Sloth"),
        new("大猩猩", "Gorilla"),
        new("老虎", "Tiger"),
        new("大象", "Elephant"),

        // Candy land
        new("软糖小熊", "Gummy bear"),
        new("棉花糖羊驼", "Cotton-candy alpaca"),
        new("布丁熊猫", "Pudding panda"),
        new("巧克力河马", "Chocolate hippo"),
        new("彩虹长颈鹿", "Rainbow giraffe"),

        // Deep sea
        new("发光水母", "Glowing jellyfish"),
        new("大章鱼", "Octopus"),
        new("海豚", "Dolphin"),
        new("大白鲨", "Great white shark"),
        new("蓝鲸", "Blue whale"),

        // Sky castle
        new("天马", "Pegasus"),
        new("狮鹫", "Griffin"),
        new("独角兽", "Unicorn"),
        new("凤凰", "Phoenix"),
        new("神龙", "Golden dragon"),
    ];
}
