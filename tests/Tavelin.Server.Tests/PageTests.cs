using System.Net;

namespace Tavelin.Server.Tests;

public sealed class PageTests
{
    /// <summary>
    /// The two /index.php cases share a path and differ only in their query, so the "a" value has
    /// to select the page. Only the media type is compared; a charset in the header does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData("/app/file/user.php", "用户协议")]
    [InlineData("/app/file/privacy.php", "隐私政策")]
    [InlineData("/app/file/children.php", "儿童隐私")]
    [InlineData("/app/file/faq.php", "使用帮助")]
    [InlineData("/app/jump/JumpAboutUs.php", "关于我们")]
    [InlineData("/app/jump/JumpCustomerService.php", "客服")]
    [InlineData("/app/jump/MallDetail.php", "商城")]
    [InlineData("/index.php?g=Wap&m=User&a=unRegisterPage", "注销")]
    [InlineData("/index.php?g=Wap&m=User&a=register&referee_id=7", "注册")]
    public async Task Pages_are_readable_chinese_html(string path, string heading)
    {
        await using var server = await TestServer.StartAsync(false);
        using var response = await server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(heading, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("ShareImage", 1080, 1920)]
    [InlineData("SelectNotice", 900, 560)]
    [InlineData("Order1On", 420, 240)]
    [InlineData("Order5Off", 420, 240)]
    public async Task Pictures_are_png_files_of_their_size(string name, int width, int height)
    {
        await using var server = await TestServer.StartAsync(false);
        var png = await server.Http.GetByteArrayAsync($"/app/jump/{name}.png");
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type. Width therefore starts at offset 16 and height at 20, both big-endian.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Equal(width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // Order pictures 1 and 5 exist, while number 6 must be refused rather than drawn on
        // request.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/app/jump/Order6On.png")).StatusCode);
    }

    [Fact]
    public async Task The_share_picture_has_its_texts_drawn_and_a_white_frame_where_the_code_goes()
    {
        await using var server = await TestServer.StartAsync(false);
        using var picture = SkiaSharp.SKBitmap.Decode(await server.Http.GetByteArrayAsync("/app/jump/ShareImage.png"));
        int Count(int left, int top, int right, int bottom, Func<SkiaSharp.SKColor, bool> test)
        {
            var n = 0;
            for (var y = top; y < bottom; y++)
                for (var x = left; x < right; x++)
                    if (test(picture.GetPixel(x, y))) n++;
            return n;
        }
        // The app's name in white on the orange header: a blank font would leave it all orange.
        Assert.True(Count(200, 60, 880, 200, c => c.Red > 240 && c.Green > 240 && c.Blue > 240) > 3000);
        // The code lands 600, 1300 from the bottom (top-down rows 364 to 619) on white, framed in green.
        Assert.Equal(256 * 256, Count(600, 364, 856, 620, c => c == SkiaSharp.SKColors.White));
        Assert.True(Count(556, 320, 566, 664, c => c.Green > 180 && c.Red < 120) > 3000);
        // Dark text lines below the tiles.
        Assert.True(Count(90, 1310, 990, 1610, c => c.Red < 235 && c.Red > 200 && c.Blue < 80) > 2000);
    }

    [Fact]
    public async Task User_centre_shows_progress_for_the_token_and_encodes_what_the_user_typed()
    {
        await using var server = await TestServer.StartAsync(false);
        var (_, token) = await server.RegisterAndLoginAsync("13900000002");
        await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_option"),
            ("data_content", "[{\"Counter\":\"1\",\"BabyName\":\"<script>alert(1)</script>\"}]"));
        await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_learned"),
            ("data_content", "[{\"v\":\"<s>\",\"t\":\"3\"},{\"v\":\"<人>\",\"t\":\"10\"},{\"v\":\"<口>\",\"t\":\"11\"},{\"v\":\"<5>\",\"t\":\"12\"}]"));
        await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_score"), ("data_content", "17"));

        var page = await server.Http.GetStringAsync($"/index.php?g=Wap&m=UserCenter&a=index&login_token={token}");
        Assert.Contains("已学汉字 <span class=\"big\">2</span> 个", page);
        Assert.Contains("我的积分 <span class=\"big\">17</span> 分", page);
        Assert.Contains("最近学会的字：口　人", page);
        Assert.Contains("<svg", page);
        Assert.Contains("&lt;script&gt;", page);
        Assert.DoesNotContain("<script>", page);

        using var anonymous = await server.Http.GetAsync("/index.php?g=Wap&m=UserCenter&a=index&login_token=nope");
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }

    [Fact]
    public async Task The_gift_page_says_only_what_the_account_has_done()
    {
        await using var server = await TestServer.StartAsync(false);
        var (_, token) = await server.RegisterAndLoginAsync("13900000004");
        var address = $"/index.php?g=Wap&m=GiftNew&a=giftMain&login_token={token}";
        var fresh = await server.Http.GetStringAsync(address);
        Assert.Contains("快去学第一个汉字", fresh);
        Assert.DoesNotContain("你又完成了", fresh);
        await server.SignedAsync("/Api/UserSet/putUserData", token, ("data_type", "user_data_learned"),
            ("data_content", "[{\"v\":\"<s>\",\"t\":\"3\"},{\"v\":\"<人>\",\"t\":\"10\"},{\"v\":\"<口>\",\"t\":\"11\"}]"));
        var later = await server.Http.GetStringAsync(address);
        Assert.Contains("你已经认识了 <span class=\"big\">2</span> 个汉字", later);
        Assert.Equal(2, later.Split("奖励").Length - 1); // the title and the heading, nothing else
    }

    [Fact]
    public async Task Account_deletion_needs_the_password_and_removes_the_account()
    {
        await using var server = await TestServer.StartAsync(false);
        var (_, token) = await server.RegisterAndLoginAsync("13900000003");
        // Posts the deletion form and returns the page text, since the outcome is told by the
        // message in it and not by the status code.
        async Task<string> Delete(string password)
        {
            using var response = await server.Http.PostAsync("/index.php?g=Wap&m=User&a=unRegisterPage",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["phone"] = "13900000003", ["password"] = password }));
            return await response.Content.ReadAsStringAsync();
        }

        // The wrong password goes first because a successful deletion would leave nothing to
        // refuse. The second call uses the password with which the helper registered the account.
        Assert.Contains("账号或密码错误", await Delete("wrong-one"));
        Assert.Contains("账号已注销", await Delete("secret12"));
        Assert.NotEqual(1, TestServer.Status(await server.PostAsync("/Api/User/login", ("phone", "13900000003"), ("password", "secret12"), ("equipment_info", "{}"))));
        // The token was issued before the deletion, so status 3 shows that removing the account
        // ends its open sessions as well.
        Assert.Equal(3, TestServer.Status(await server.SignedAsync("/Api/UserSet/getUserData", token, ("data_type", "user_data_score"))));
    }
}
