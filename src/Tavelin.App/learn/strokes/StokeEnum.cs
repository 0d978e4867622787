namespace Tavelin.App.learn.strokes;

/// <summary>
/// The 32 stroke kinds. The values are what the stroke data files store; the names are also the sound names
/// of the strokes ("Sounds/SceneWrite/" + name), so neither may change.
/// </summary>
public enum StokeEnum
{
    heng = 0,
    shu = 1,
    pie = 2,
    na = 3,
    dian = 4,
    ti = 5,
    hengzhe = 6,
    hengpie = 7,
    henggou = 8,
    shuzhe = 9,
    shuti = 10,
    shuwan = 11,
    shugou = 12,
    wangou = 13,
    xiegou = 14,
    piezhe = 15,
    wogou = 16,
    piedian = 17,
    hengzhegou = 18,
    shuwangou = 19,
    hengzhewangou = 20,
    shuzhezhegou = 21,
    hengzheti = 22,
    hengpiewangou = 23,
    hengzhezhezhegou = 24,
    hengzhewan = 25,
    hengzhezhepie = 26,
    hengzhepie = 27,
    hengxiegou = 28,
    shuzhezhe = 29,
    hengzhezhe = 30,
    hengzhezhezhe = 31,
}
