namespace Tavelin.App.core;

// Customer service: the host's WeChat page when WeChat is installed, otherwise the web page in the browser.
public sealed partial class VelkData
{
    public void CustomerService()
    {
        try
        {
            var installed = HostBridge.Call("isWeixinInstalled") is true;
            if (!installed)
            {
                OpenPageOrShowAddress(NoWeixinJumpUrl);
                return;
            }
            switch (isDisplayCustomerJumpType)
            {
                case "1":
                    HostBridge.Call("openPage");
                    break;
                case "2":
                    OpenPageOrShowAddress(NoWeixinJumpUrl);
                    break;
            }
        }
        catch (Exception ex)
        {
            MyErrorException("VelkData3500", ex);
        }
    }
}
